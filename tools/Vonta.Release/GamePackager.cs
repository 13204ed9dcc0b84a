/*
 * Builds one distributable archive per target system. Package empties the target's output folder,
 * publishes the game into the place the system's layout needs, checks the result, and then adds
 * icons, launchers or bundle metadata before packing. The order matters: the layout steps write
 * into folders that publishing has filled, and anything added after packing would be absent from
 * the archive. Linux and macOS get a .tar.gz, which carries the executable bits, and Windows a
 * .zip. Failures end in exceptions, so a returned path means that every step ran through.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace Vonta.Release;

/// <summary>
/// Publishes the game self-contained for one system and lays it out the way players of that system
/// expect: a folder with a `vonta` launcher on Linux, `Vonta.exe` on Windows, `Vonta.app` on macOS,
/// each with our icon, then packs it into one archive.
/// </summary>
public sealed class GamePackager(string repo, string outputRoot, string version, bool readyToRun)
{
    public string Package(ReleaseTarget target)
    {
        var output = Path.Combine(outputRoot, target.Rid);
        // Files left from an earlier run would otherwise be packed along with the new ones.
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        Directory.CreateDirectory(output);

        // The Linux publish goes one level deeper, into app, which leaves the top folder free for
        // the launcher script, the icon and the menu installer.
        var app = target.System switch
        {
            ReleaseSystem.Linux => Path.Combine(output, "vonta", "app"),
            ReleaseSystem.Windows => Path.Combine(output, "Vonta"),
            _ => Path.Combine(output, "Vonta.app", "Contents", "MacOS"),
        };
        Publish(target, app);
        PackageCheck.RequireGameFiles(target, app, repo);

        string archive;
        switch (target.System)
        {
            case ReleaseSystem.Linux:
                archive = LayOutLinux(output, app);
                break;
            case ReleaseSystem.Windows:
                File.WriteAllBytes(Path.Combine(app, "Vonta.ico"), IconFiles.Ico(IconPainter.Png));
                archive = Path.Combine(output, $"Vonta-{version}-{target.Rid}.zip");
                // Keeps Vonta as the single top folder in the zip, so unpacking does not scatter
                // files. The archive lies beside that folder, not inside it, and so cannot end up
                // packing itself.
                ZipFile.CreateFromDirectory(Path.Combine(output, "Vonta"), archive, CompressionLevel.Optimal, includeBaseDirectory: true);
                break;
            default:
                archive = LayOutMac(output, target);
                break;
        }
        return archive;
    }

    private void Publish(ReleaseTarget target, string folder)
    {
        var args = new List<string>
        {
            "publish", Path.Combine(repo, "src", "Vonta.Desktop", "Vonta.Desktop.csproj"),
            "-c", "Release", "-r", target.Rid, "--self-contained", "-o", folder, "--nologo", "-v", "quiet",
            // One build node: the embedded server's libraries are built both for the game's system and as plain
            // assemblies, and two nodes building them at once collided on the same deps file.
            "-maxcpucount:1",
            $"-p:PublishReadyToRun={(readyToRun ? "true" : "false")}",
            "-p:DebugType=none",
            // The embedded server is an executable project of its own; its host files land beside the game's
            // and are not used (the game runs it in-process), so they are removed below.
            "-p:ErrorOnDuplicatePublishOutputFiles=false",
            $"-p:Version={version}",
        };
        Console.WriteLine($"release: publishing the game for {target.Rid}{(readyToRun ? " (ReadyToRun)" : "")}");
        if (Shell.Run("dotnet", args) != 0) throw new InvalidOperationException($"dotnet publish failed for {target.Rid}");
        // File.Delete ignores a file that does not exist, so the list can hold both the Windows
        // and the Unix name of the host.
        foreach (var unused in new[] { "Vonta.Server", "Vonta.Server.exe", "Vonta.Server.deps.json", "Vonta.Server.runtimeconfig.json" })
            File.Delete(Path.Combine(folder, unused));
    }

    private string LayOutLinux(string output, string app)
    {
        var top = Path.Combine(output, "vonta");
        // The fonts sit under app, inside the packed folder. A missing font or licence stops the
        // release here instead of yielding a package without it.
        if (!BundledFonts.CopyInto(Path.Combine(app, "fonts"), out var problem)) throw new InvalidOperationException(problem);
        File.WriteAllBytes(Path.Combine(top, "vonta.png"), IconPainter.Png(256));
        // readlink -f follows symbolic links, so a link to this script from another folder still
        // finds app next to the real file. exec replaces the shell with the game, which thus
        // receives signals directly and sets the exit code.
        WriteExecutable(Path.Combine(top, "vonta"), """
            #!/bin/sh
            # Starts Vonta from wherever this folder was unpacked.
            here="$(dirname "$(readlink -f "$0")")"
            exec "$here/app/Vonta" "$@"

            """);
        // The ENTRY marker is unquoted, so the shell expands $here while installing and the menu
        // entry holds absolute paths. After the folder is moved, the script has to be run again.
        WriteExecutable(Path.Combine(top, "install-desktop-entry"), """
            #!/bin/sh
            # Adds Vonta to the desktop's application menu for this user, pointing at this folder.
            set -e
            here="$(dirname "$(readlink -f "$0")")"
            apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
            mkdir -p "$apps"
            cat > "$apps/vonta.desktop" <<ENTRY
            [Desktop Entry]
            Type=Application
            Name=Vonta
            Comment=The four-row sowing game
            Exec="$here/vonta"
            Icon=$here/vonta.png
            Terminal=false
            Categories=Game;BoardGame;
            ENTRY
            echo "Vonta added to the application menu ($apps/vonta.desktop)"

            """);
        var archive = Path.Combine(output, $"vonta-{version}-linux-x64.tar.gz");
        PackTarGz(top, archive);
        return archive;
    }

    private string LayOutMac(string output, ReleaseTarget target)
    {
        var contents = Path.Combine(output, "Vonta.app", "Contents");
        // Publishing fills only Contents/MacOS, so Resources must be created before the icon is
        // written.
        Directory.CreateDirectory(Path.Combine(contents, "Resources"));
        File.WriteAllBytes(Path.Combine(contents, "Resources", "Vonta.icns"), IconFiles.Icns(IconPainter.Png));
        // CFBundleExecutable has to match the program's file name in Contents/MacOS, and
        // CFBundleIconFile the icon written above, without its extension. The version is inserted
        // without XML escaping, so it must not contain characters such as & or <.
        File.WriteAllText(Path.Combine(contents, "Info.plist"), $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0">
            <dict>
              <key>CFBundleName</key><string>Vonta</string>
              <key>CFBundleDisplayName</key><string>Vonta</string>
              <key>CFBundleIdentifier</key><string>games.vonta.desktop</string>
              <key>CFBundleExecutable</key><string>Vonta</string>
              <key>CFBundleIconFile</key><string>Vonta</string>
              <key>CFBundlePackageType</key><string>APPL</string>
              <key>CFBundleShortVersionString</key><string>{version}</string>
              <key>CFBundleVersion</key><string>{version}</string>
              <key>LSMinimumSystemVersion</key><string>13.0</string>
              <key>LSApplicationCategoryType</key><string>public.app-category.board-games</string>
              <key>NSHighResolutionCapable</key><true/>
            </dict>
            </plist>

            """);
        var archive = Path.Combine(output, $"Vonta-{version}-{target.Rid}.tar.gz");
        PackTarGz(Path.Combine(output, "Vonta.app"), archive);
        return archive;
    }

    private static void WriteExecutable(string path, string text)
    {
        // The literals carry the line endings of the source file. With CRLF the kernel would look
        // for an interpreter named "/bin/sh" plus a carriage return, and the script would not
        // start.
        File.WriteAllText(path, text.ReplaceLineEndings("\n"));
        // Sets mode 755. The call is not supported on Windows and would throw there, hence the
        // test.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
    }

    /// <summary>A .tar.gz of the folder with the folder itself at the top; file modes (the executable bits) are kept.</summary>
    public static void PackTarGz(string folder, string archive)
    {
        // The using declarations are disposed in reverse order: gzip writes its last block and
        // trailer first, then the file closes.
        using var file = File.Create(archive);
        using var gzip = new GZipStream(file, CompressionLevel.Optimal);
        TarFile.CreateFromDirectory(folder, gzip, includeBaseDirectory: true);
    }
}
