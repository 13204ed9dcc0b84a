using System.Globalization;

namespace Vonta.RoomLoad;

/// <summary>The command line; see <see cref="Usage"/>.</summary>
public sealed class LoadSettings
{
    public int Rooms { get; private set; } = 100;
    public int Seconds { get; private set; } = 20;
    public int IntervalMs { get; private set; } = 100;

    /// <summary>Seconds at the start whose latencies are not counted (JIT and connection warm-up); moves still count as sent.</summary>
    public int WarmupSeconds { get; private set; } = 3;
    public Uri? Server { get; private set; }
    public string? ServerDll { get; private set; }

    /// <summary>With --server: the process whose CPU is reported as the server's.</summary>
    public int? ServerPid { get; private set; }
    public string AppId { get; private set; } = "6f1c2d9e-3b7a-4e58-9c41-2a8d7e5b0f13";
    public string TitleId { get; private set; } = "5A3C1";
    public int SetupParallelism { get; private set; } = 64;

    /// <summary>With more than 0: a local cluster of this many nodes (PostgreSQL and Redis), the rooms spread over them.</summary>
    public int Nodes { get; private set; }

    /// <summary>With --nodes: each node on cores of its own (taskset).</summary>
    public bool Pin { get; private set; }

    /// <summary>
    /// Cores for the server (taskset -c lists); with --nodes one list per node, separated by "/". Keeps the server off
    /// the simulated players' cores, so neither measures the other's load.
    /// </summary>
    public List<string> ServerCpus { get; } = [];

    /// <summary>Cores for the worker processes (a taskset -c list).</summary>
    public string? WorkerCpus { get; private set; }

    /// <summary>In a worker: the nodes its rooms are spread over (room number modulo their count).</summary>
    public List<Uri> Servers { get; } = [];

    /// <summary>Processes the simulated players are spread over, so the load tool is not what limits the run.</summary>
    public int Processes { get; private set; } = 4;

    /// <summary>Settings handed to the server it starts, as --KEY VALUE (for example Vonta:InlineSockets=false).</summary>
    public List<(string Key, string Value)> ServerOptions { get; } = [];

    /// <summary>Skips logins and room tokens: for a bare relay that takes any authentication frame.</summary>
    public bool NoAccounts { get; private set; }

    /// <summary>Rooms without a variant: moves are text the server relays without checking (the figure before the server checked games).</summary>
    public bool Unchecked { get; private set; }

    /// <summary>Set in a worker process: its share of the rooms starts at this global room number.</summary>
    public bool Worker { get; private set; }
    public int RoomOffset { get; private set; }
    public int TotalRooms { get; private set; }

    public const string Usage = "usage: Vonta.RoomLoad --rooms R --seconds S [--interval-ms 100] [--warmup 3] [--processes 4] [--server URL [--server-pid PID] | --server-dll PATH | --nodes N [--pin]] [--server-cpus LIST[/LIST…]] [--worker-cpus LIST] [--no-accounts] [--unchecked] [--appid UUID] [--title ID] [--setup-parallelism 64] [--server-option KEY=VALUE]…";

    public static LoadSettings Parse(string[] args)
    {
        var s = new LoadSettings();
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            int Number() => int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--rooms": s.Rooms = Number(); break;
                case "--seconds": s.Seconds = Number(); break;
                case "--interval-ms": s.IntervalMs = Number(); break;
                case "--warmup": s.WarmupSeconds = Number(); break;
                case "--processes": s.Processes = Number(); break;
                case "--server": s.Server = new Uri(Next()); break;
                case "--servers": s.Servers.AddRange(Next().Split(',').Select(u => new Uri(u))); break;
                case "--nodes": s.Nodes = Number(); break;
                case "--pin": s.Pin = true; break;
                case "--server-cpus": s.ServerCpus.AddRange(CpuLists(Next())); break;
                case "--worker-cpus": s.WorkerCpus = CpuLists(Next()).Single(); break;
                case "--server-dll": s.ServerDll = Next(); break;
                case "--server-pid": s.ServerPid = Number(); break;
                case "--appid": s.AppId = Next(); break;
                case "--title": s.TitleId = Next(); break;
                case "--setup-parallelism": s.SetupParallelism = Number(); break;
                case "--server-option":
                    var option = Next();
                    var eq = option.IndexOf('=');
                    if (eq < 1) throw new ArgumentException("--server-option takes KEY=VALUE.");
                    s.ServerOptions.Add((option[..eq], option[(eq + 1)..]));
                    break;
                case "--no-accounts": s.NoAccounts = true; break;
                case "--unchecked": s.Unchecked = true; break;
                case "--worker": s.Worker = true; break;
                case "--room-offset": s.RoomOffset = Number(); break;
                case "--total-rooms": s.TotalRooms = Number(); break;
                default: throw new ArgumentException($"Unknown option {args[i]}.");
            }
        }
        if (s.Rooms < 1 || s.Seconds < 1 || s.IntervalMs < 1 || s.Processes < 1 || s.SetupParallelism < 1)
            throw new ArgumentException("--rooms, --seconds, --interval-ms, --processes and --setup-parallelism must be positive.");
        if (s.ServerCpus.Count > Math.Max(1, s.Nodes))
            throw new ArgumentException("--server-cpus takes one core list, or one per node with --nodes (separated by \"/\").");
        if (s.ServerCpus.Count > 0 && s.Nodes > 0 && s.ServerCpus.Count != s.Nodes)
            throw new ArgumentException($"--server-cpus needs {s.Nodes} core lists, one per node.");
        if (s.Processes > s.Rooms) s.Processes = s.Rooms;
        if (s.TotalRooms == 0) s.TotalRooms = s.Rooms;
        return s;
    }

    /// <summary>The command line of the worker that runs rooms [offset, offset + rooms) against <paramref name="server"/>.</summary>
    public List<string> WorkerArguments(IReadOnlyList<Uri> servers, int offset, int rooms)
    {
        var args = new List<string>
        {
            "--worker", "--servers", string.Join(',', servers), "--rooms", Num(rooms), "--room-offset", Num(offset), "--total-rooms", Num(Rooms),
            "--seconds", Num(Seconds), "--warmup", Num(WarmupSeconds), "--interval-ms", Num(IntervalMs),
            "--appid", AppId, "--title", TitleId, "--setup-parallelism", Num(Math.Max(1, SetupParallelism / Processes)),
        };
        if (NoAccounts) args.Add("--no-accounts");
        if (Unchecked) args.Add("--unchecked");
        return args;
    }

    /// <summary>"6-7/8,9": core lists as taskset -c takes them, checked so nothing else reaches its command line.</summary>
    private static IEnumerable<string> CpuLists(string value)
    {
        var lists = value.Split('/');
        foreach (var list in lists)
            if (list.Length == 0 || list.Any(c => !char.IsAsciiDigit(c) && c is not (',' or '-')))
                throw new ArgumentException($"\"{value}\" is not a core list (such as 6-7 or 6,8, one per node separated by \"/\").");
        return lists;
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
}
