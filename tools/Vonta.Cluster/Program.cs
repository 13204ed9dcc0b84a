using Vonta.Cluster;

// tools/cluster [--nodes N] [--check | --match-cost N] [--server-dll PATH]: N server nodes on loopback with their Redis and
// PostgreSQL (installed and started when missing); Ctrl+C stops them. --check runs the fault drill on 3 nodes,
// stops everything and ends with "cluster check: passed" or "cluster check: failed: <what>".
var nodes = 3;
var check = false;
var matchCost = 0;
string? serverDll = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--nodes" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n is >= 1 and <= 16: nodes = n; i++; break;
        case "--check": check = true; break;
        case "--match-cost" when i + 1 < args.Length && int.TryParse(args[i + 1], out var m) && m is >= 1 and <= 1000: matchCost = m; nodes = Math.Max(nodes, 2); i++; break;
        case "--server-dll" when i + 1 < args.Length: serverDll = args[++i]; break;
        default:
            Console.Error.WriteLine("usage: cluster [--nodes 1..16] [--check | --match-cost N] [--server-dll PATH]");
            return 2;
    }
}
if (check) nodes = 3;

string Failed(string what) => $"cluster check: failed: {what}";
try
{
    serverDll ??= await ServerBuild.ReleaseDllAsync();
    var root = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(serverDll)!, "..", "..", "..", "..", ".."));
    var (postgres, why) = await PostgresSource.FindAsync(root);
    if (postgres == null) throw new InvalidOperationException(why);
    if (LocalCluster.FindRedis() == null) await Installer.RedisAsync();
    await using var cluster = await LocalCluster.StartAsync(serverDll, postgres, nodes, Console.Out);
    if (matchCost > 0)
    {
        await MatchCost.RunAsync(cluster, matchCost, Console.Out);
        return 0;
    }
    if (!check)
    {
        Console.WriteLine("cluster up; Ctrl+C stops it");
        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
        await stop.Task;
        return 0;
    }
    await new ClusterDrill(cluster, Console.Out).RunAsync();
}
catch (DrillFailure e)
{
    Console.WriteLine(Failed(e.Message));
    return 1;
}
catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception or Npgsql.NpgsqlException)
{
    Console.WriteLine(Failed(e.Message));
    return 1;
}
if (check) Console.WriteLine("cluster check: passed");
return 0;
