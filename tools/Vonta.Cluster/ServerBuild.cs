/*
 * Finds the repository by walking up to Vonta.sln and returns the path of the server's Release dll
 * under it, running dotnet build first if the dll does not exist.
 */
using System.Diagnostics;

namespace Vonta.Cluster;

/// <summary>The server the tool starts is always a Release build: it builds one when none is there.</summary>
public static class ServerBuild
{
    public static async Task<string> ReleaseDllAsync()
    {
        var root = RepositoryRoot() ?? throw new InvalidOperationException("Vonta.sln not found above the tool; pass --server-dll.");
        var dll = Path.Combine(root, "src", "Vonta.Server", "bin", "Release", "net10.0", "Vonta.Server.dll");
        // An existing dll is returned as it is, so later source changes only count after a new
        // Release build.
        if (File.Exists(dll)) return dll;
        Console.WriteLine("building src/Vonta.Server in Release");
        var build = new ProcessStartInfo("dotnet") { WorkingDirectory = root };
        // The project path is relative and resolves against the working directory set above.
        foreach (var a in new[] { "build", "-c", "Release", "-v", "q", Path.Combine("src", "Vonta.Server", "Vonta.Server.csproj") }) build.ArgumentList.Add(a);
        using var process = Process.Start(build) ?? throw new InvalidOperationException("dotnet build did not start.");
        await process.WaitForExitAsync();
        if (process.ExitCode != 0 || !File.Exists(dll)) throw new InvalidOperationException("The Release build of the server failed.");
        return dll;
    }

    public static string? RepositoryRoot()
    {
        // Starts at the tool's own folder, so the caller's current directory does not matter. Null
        // when the root of the disk is passed.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vonta.sln"))) return dir.FullName;
        return null;
    }
}
