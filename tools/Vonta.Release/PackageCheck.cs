namespace Vonta.Release;

/// <summary>What a package must hold before it is shipped: the host, the system's native libraries and the game's content.</summary>
public static class PackageCheck
{
    private static readonly string[] GameFiles = ["Vonta.dll", "vonta-server.json"];

    /// <summary>The host, the native libraries, and every file of the game's content folder in the checkout.</summary>
    public static void RequireGameFiles(ReleaseTarget target, string appFolder, string repo)
    {
        var contentFolder = Path.Combine(repo, "src", "Vonta.Game", "content");
        var content = Directory.EnumerateFiles(contentFolder, "*", SearchOption.AllDirectories)
            .Select(f => Path.Combine("content", Path.GetRelativePath(contentFolder, f)));
        var missing = new[] { target.HostName }.Concat(target.NativeLibraries).Concat(GameFiles).Concat(content)
            .Where(f => !File.Exists(Path.Combine(appFolder, f))).ToList();
        if (missing.Count > 0)
            throw new InvalidOperationException($"the {target.Rid} package lacks {string.Join(", ", missing)}");
        Console.WriteLine($"release: {target.Rid} holds its host, {string.Join(", ", target.NativeLibraries)} and the content files");
    }

    public static void RequireServerFiles(string serverFolder)
    {
        var missing = new[] { "Vonta.Server", "Vonta.Server.dll", "vonta-server.json", "libe_sqlite3.so" }
            .Where(f => !File.Exists(Path.Combine(serverFolder, f))).ToList();
        if (missing.Count > 0) throw new InvalidOperationException($"the server package lacks {string.Join(", ", missing)}");
    }

    public static long FolderBytes(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
}
