/*
 * Runs the release build from the command line: reads the options, rejects unknown package names,
 * then builds the chosen game packages and the server one after another. Each packager returns an
 * archive path, kept by name so that the optional smoke run starts what this run built. The exit
 * code is 0 on success, 1 when a build step throws InvalidOperationException or a smoke test
 * fails, and 2 for a bad command line.
 */
using System.Diagnostics;
using Vonta.Release;

// Builds the packages players and operators download:
//   tools/release                       every game package and the server package
//   tools/release --rid linux-x64       one game package (repeat --rid for more; --rid server for the server alone)
//   tools/release --smoke               then start the Linux game and the server from their archives, without the SDK
//   tools/release --no-ready-to-run     publish without ReadyToRun (to compare start-up)
var rids = new List<string>();
var smoke = false;
var readyToRun = true;
var outputRoot = "";
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard needs a following value, which ++i consumes; as the last argument, --rid falls
        // to the unknown-option case.
        case "--rid" when i + 1 < args.Length: rids.Add(args[++i]); break;
        case "--smoke": smoke = true; break;
        case "--no-ready-to-run": readyToRun = false; break;
        case "--out" when i + 1 < args.Length: outputRoot = args[++i]; break;
        case "--help" or "-h":
            Console.WriteLine("tools/release [--rid linux-x64|win-x64|osx-arm64|osx-x64|server]... [--smoke] [--no-ready-to-run] [--out DIR]");
            return 0;
        default:
            Console.Error.WriteLine($"release: unknown option {args[i]} (try --help)");
            return 2;
    }
}

var repo = RepoPaths.Root();
if (outputRoot.Length == 0) outputRoot = Path.Combine(repo, "artifacts", "release");
var unknown = rids.Where(r => r != "server" && ReleaseTarget.Find(r) is null).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"release: no package for {string.Join(", ", unknown)}; known: {string.Join(", ", ReleaseTarget.All.Select(t => t.Rid))}, server");
    return 2;
}
// Filtering the table keeps its order and drops repeats, so --rid osx-x64 --rid linux-x64 builds
// Linux first. With server alone the list is empty.
var games = rids.Count == 0 ? ReleaseTarget.All : ReleaseTarget.All.Where(t => rids.Contains(t.Rid)).ToArray();
var withServer = rids.Count == 0 || rids.Contains("server");
var version = Version(repo);

try
{
    var archives = new Dictionary<string, string>();
    foreach (var target in games)
    {
        var watch = Stopwatch.StartNew();
        archives[target.Rid] = new GamePackager(repo, outputRoot, version, readyToRun).Package(target);
        Report(target.Rid, archives[target.Rid], watch.Elapsed);
    }
    if (withServer)
    {
        var watch = Stopwatch.StartNew();
        archives["server"] = new ServerPackager(repo, outputRoot, version).Package();
        Report("server", archives["server"], watch.Elapsed);
    }

    if (smoke)
    {
        var passed = true;
        if (archives.TryGetValue("linux-x64", out var game))
        {
            passed &= Smoke.Game(game, out var report);
            Console.WriteLine("release smoke: " + report);
        }
        if (archives.TryGetValue("server", out var server))
        {
            // The &= operator does not short-circuit, so the server is tested and reported even
            // after the game has failed.
            passed &= Smoke.Server(server, out var report);
            Console.WriteLine("release smoke: " + report);
        }
        if (!passed) return 1;
    }
    return 0;
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"release: {e.Message}");
    return 1;
}

static void Report(string name, string archive, TimeSpan took)
{
    var folder = Path.GetDirectoryName(archive)!;
    // The archive lies in the same folder as the unpacked files, so its own size is taken off the
    // folder's total.
    var unpacked = PackageCheck.FolderBytes(folder) - new FileInfo(archive).Length;
    Console.WriteLine($"release: {name}: {Path.GetFileName(archive)} {new FileInfo(archive).Length / 1048576.0:0.0} MB packed, {unpacked / 1048576.0:0.0} MB unpacked, built in {took.TotalSeconds:0} s");
}

// 1.0.<commits>: a number that only grows along main, with no tag to keep up.
static string Version(string repo)
{
    // With 412 commits this gives 1.0.412. A git that cannot be started raises Win32Exception, and
    // that, a failing exit code or a count that does not parse all end at 1.0.0.
    try
    {
        var start = new ProcessStartInfo("git") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = repo };
        foreach (var a in new[] { "rev-list", "--count", "HEAD" }) start.ArgumentList.Add(a);
        using var git = Process.Start(start)!;
        var count = git.StandardOutput.ReadToEnd().Trim();
        git.WaitForExit();
        if (git.ExitCode == 0 && int.TryParse(count, out var n)) return $"1.0.{n}";
    }
    catch (System.ComponentModel.Win32Exception) { }
    return "1.0.0";
}
