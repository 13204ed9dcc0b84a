using System.Runtime.InteropServices;

namespace Vonta.Server.Text;

/// <summary>
/// The confusable skeleton of Unicode's security mechanisms (UTS #39), from the ICU library the .NET runtime
/// itself ships with on every desktop system: two strings that look alike have the same skeleton.
/// ICU's C symbols carry its major version on Linux ("uspoof_open_72"), so the library and its suffix are probed.
/// </summary>
public sealed class IcuSkeleton
{
    private const int MaxProbedVersion = 99;
    private const int MinProbedVersion = 50;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint OpenFn(ref int status);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl, CharSet = CharSet.Unicode)]
    private delegate int SkeletonFn(nint checker, uint type, [In] char[] id, int length, [Out] char[] dest, int capacity, ref int status);

    private static readonly Lazy<IcuSkeleton?> Loaded = new(Load);

    private readonly nint _checker;
    private readonly SkeletonFn _skeleton;

    private IcuSkeleton(nint checker, SkeletonFn skeleton)
    {
        _checker = checker;
        _skeleton = skeleton;
    }

    /// <summary>The process's checker; null when no ICU with the spoof checker could be found.</summary>
    public static IcuSkeleton? Shared => Loaded.Value;

    /// <summary>The skeleton of <paramref name="text"/>; the checker is read-only, so calls from any thread are safe.</summary>
    public string Of(string text)
    {
        if (text.Length == 0) return text;
        var source = text.ToCharArray();
        var dest = new char[Math.Max(16, text.Length * 4)];
        while (true)
        {
            var status = 0;
            var length = _skeleton(_checker, 0, source, source.Length, dest, dest.Length, ref status);
            // U_BUFFER_OVERFLOW_ERROR: the answer is longer than the buffer; it says how long.
            if (status == 15)
            {
                dest = new char[length + 1];
                continue;
            }
            if (status > 0) throw new InvalidOperationException($"The ICU skeleton failed (status {status}).");
            return new string(dest, 0, length);
        }
    }

    private static IcuSkeleton? Load()
    {
        foreach (var (library, suffixes) in Candidates())
        {
            if (!NativeLibrary.TryLoad(library, out var handle)) continue;
            foreach (var suffix in suffixes)
            {
                if (!NativeLibrary.TryGetExport(handle, "uspoof_open" + suffix, out var open)
                    || !NativeLibrary.TryGetExport(handle, "uspoof_getSkeleton" + suffix, out var skeleton)) continue;
                var status = 0;
                var checker = Marshal.GetDelegateForFunctionPointer<OpenFn>(open)(ref status);
                if (status > 0 || checker == 0) continue;
                return new IcuSkeleton(checker, Marshal.GetDelegateForFunctionPointer<SkeletonFn>(skeleton));
            }
        }
        return null;
    }

    private static IEnumerable<(string Library, string[] Suffixes)> Candidates()
    {
        if (OperatingSystem.IsWindows())
        {
            yield return ("icu.dll", [""]);
            yield break;
        }
        if (OperatingSystem.IsMacOS()) yield return ("libicucore.dylib", [""]);
        for (var version = MaxProbedVersion; version >= MinProbedVersion; version--)
            yield return ($"libicui18n.so.{version}", ["_" + version, ""]);
        yield return ("libicui18n.so", Enumerable.Range(MinProbedVersion, MaxProbedVersion - MinProbedVersion + 1).Reverse().Select(v => "_" + v).Append("").ToArray());
    }
}
