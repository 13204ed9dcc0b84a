namespace Vonta.Release;

/// <summary>One system the game is packaged for, and the native libraries its package must hold.</summary>
public sealed record ReleaseTarget(string Rid, ReleaseSystem System, string[] NativeLibraries)
{
    public static readonly ReleaseTarget[] All =
    [
        new("linux-x64", ReleaseSystem.Linux, ["libraylib.so", "libSkiaSharp.so", "libHarfBuzzSharp.so", "libe_sqlite3.so"]),
        new("win-x64", ReleaseSystem.Windows, ["raylib.dll", "libSkiaSharp.dll", "libHarfBuzzSharp.dll", "e_sqlite3.dll"]),
        new("osx-arm64", ReleaseSystem.MacOS, ["libraylib.dylib", "libSkiaSharp.dylib", "libHarfBuzzSharp.dylib", "libe_sqlite3.dylib"]),
        new("osx-x64", ReleaseSystem.MacOS, ["libraylib.dylib", "libSkiaSharp.dylib", "libHarfBuzzSharp.dylib", "libe_sqlite3.dylib"]),
    ];

    public static ReleaseTarget? Find(string rid) => All.FirstOrDefault(t => t.Rid == rid);

    /// <summary>The executable the runtime host is published as.</summary>
    public string HostName => System == ReleaseSystem.Windows ? "Vonta.exe" : "Vonta";
}
