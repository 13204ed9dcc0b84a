/*
 * Publishes the server and the tournament service, adds the deployment files and packs the folder
 * into one tar.gz whose path Package returns. The two publishes run through Shell.Run, and
 * GamePackager.PackTarGz does the packing. The order matters: a failed publish or a missing
 * required file throws before the packing step is reached.
 */
namespace Vonta.Release;

/// <summary>
/// The server for an operator: a self-contained linux-x64 build with a systemd unit and a sample
/// settings file, packed as one archive. docs/server-install.md walks through installing it.
/// </summary>
public sealed class ServerPackager(string repo, string outputRoot, string version)
{
    public string Package()
    {
        var output = Path.Combine(outputRoot, "server-linux-x64");
        // Starting from an empty folder keeps files of an earlier build out of the package, and
        // older archives out of the size report.
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        var top = Path.Combine(output, "vonta-server");
        Directory.CreateDirectory(top);
        Console.WriteLine("release: publishing the server for linux-x64");
        var args = new[]
        {
            "publish", Path.Combine(repo, "src", "Vonta.Server", "Vonta.Server.csproj"),
            "-c", "Release", "-r", "linux-x64", "--self-contained", "-o", top, "--nologo", "-v", "quiet",
            "-p:DebugType=none", "-p:PublishReadyToRun=true", $"-p:Version={version}",
        };
        if (Shell.Run("dotnet", args) != 0) throw new InvalidOperationException("dotnet publish failed for the server");
        PackageCheck.RequireServerFiles(top);
        // The tournament and rating service runs as a process of its own beside a shared server.
        var tournaments = Path.Combine(top, "tournaments");
        // A subfolder of its own keeps this self-contained output from overwriting server files of
        // the same name.
        var serviceArgs = new[]
        {
            "publish", Path.Combine(repo, "src", "Vonta.Tournaments", "Vonta.Tournaments.csproj"),
            "-c", "Release", "-r", "linux-x64", "--self-contained", "-o", tournaments, "--nologo", "-v", "quiet",
            "-p:DebugType=none", "-p:PublishReadyToRun=true", $"-p:Version={version}",
        };
        if (Shell.Run("dotnet", serviceArgs) != 0) throw new InvalidOperationException("dotnet publish failed for the tournament service");
        if (!File.Exists(Path.Combine(tournaments, "Vonta.Tournaments")))
            throw new InvalidOperationException("the server package lacks tournaments/Vonta.Tournaments");

        var deploy = Path.Combine(repo, "deploy");
        foreach (var file in new[] { "vonta-server.service", "vonta-tournaments.service", "vonta-server.sample.json", "service-key.sample.env", "Caddyfile", "nginx-vonta.conf" })
            File.Copy(Path.Combine(deploy, file), Path.Combine(top, file), overwrite: true);
        // The archive sits beside the packed folder, not in it, so it cannot take itself in.
        var archive = Path.Combine(output, $"vonta-server-{version}-linux-x64.tar.gz");
        GamePackager.PackTarGz(top, archive);
        return archive;
    }
}
