using System.Globalization;

namespace Vonta.RoomLoad;

/// <summary>
/// Busy time of a set of cores from /proc/stat, to tell how much of the server's cores other work took during a
/// run: a figure measured on cores others share says as much about them as about the server.
/// </summary>
public static class CoreUsage
{
    /// <summary>The cores of a taskset -c list such as "6-7" or "6,8-9".</summary>
    public static IReadOnlyList<int> Parse(string list) =>
    [
        .. list.Split(',', StringSplitOptions.RemoveEmptyEntries).SelectMany(part =>
        {
            var dash = part.IndexOf('-');
            if (dash < 0) return [int.Parse(part, CultureInfo.InvariantCulture)];
            var first = int.Parse(part.AsSpan(0, dash), CultureInfo.InvariantCulture);
            var last = int.Parse(part.AsSpan(dash + 1), CultureInfo.InvariantCulture);
            return Enumerable.Range(first, Math.Max(0, last - first + 1));
        }),
    ];

    /// <summary>Busy and total clock ticks of these cores so far, or null where /proc/stat cannot be read.</summary>
    public static (long Busy, long Total)? Read(IReadOnlyList<int> cores)
    {
        try
        {
            long busy = 0, total = 0;
            foreach (var line in File.ReadLines("/proc/stat"))
            {
                if (!line.StartsWith("cpu", StringComparison.Ordinal) || line.Length < 4 || !char.IsAsciiDigit(line[3])) continue;
                var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (!cores.Contains(int.Parse(fields[0].AsSpan(3), CultureInfo.InvariantCulture))) continue;
                // user nice system idle iowait irq softirq steal: idle and iowait are the idle time.
                var ticks = fields.Skip(1).Take(8).Select(f => long.Parse(f, CultureInfo.InvariantCulture)).ToArray();
                total += ticks.Sum();
                busy += ticks.Sum() - ticks[3] - ticks[4];
            }
            return total > 0 ? (busy, total) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }
}
