/*
 * Runs apt-get update and then install for redis-server, one after the other, with the output
 * going to the console. Success is judged by whether LocalCluster.FindRedis finds the program
 * afterwards.
 */
using System.Diagnostics;

namespace Vonta.Cluster;

/// <summary>Installs Debian's redis-server when it is missing, the way .ci/run installs PostgreSQL.</summary>
public static class Installer
{
    public static async Task RedisAsync()
    {
        Console.WriteLine("installing redis-server");
        // Null means already root, so apt-get is started directly.
        var sudo = Environment.UserName == "root" ? null : "sudo";
        foreach (var step in new[] { new[] { "apt-get", "update", "-qq" }, new[] { "apt-get", "install", "-y", "-qq", "--no-install-recommends", "redis-server" } })
        {
            var start = new ProcessStartInfo(sudo ?? step[0]) { UseShellExecute = false };
            start.Environment["DEBIAN_FRONTEND"] = "noninteractive";
            // As root, "apt-get" is the program and the arguments start at "update"; otherwise
            // sudo is the program and "apt-get" becomes its first argument.
            foreach (var a in sudo == null ? step[1..] : step) start.ArgumentList.Add(a);
            using var process = Process.Start(start) ?? throw new InvalidOperationException("apt-get did not start.");
            await process.WaitForExitAsync();
        }
        if (LocalCluster.FindRedis() == null) throw new InvalidOperationException("redis-server could not be installed.");
    }
}
