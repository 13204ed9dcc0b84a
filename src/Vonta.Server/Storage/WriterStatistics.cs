using System.Diagnostics;

namespace Vonta.Server.Storage;

/// <summary>
/// The SQLite writer's work so far: how many batches it committed, how many writes they held, the time spent
/// running the writes and the time spent committing (the WAL written and, for coin operations, synced; a
/// checkpoint when one falls due), and the longest commit.
/// </summary>
public sealed record WriterStatistics(long Batches, long Writes, TimeSpan Working, TimeSpan Committing, TimeSpan LongestCommit)
{
    public WriterStatistics Since(WriterStatistics earlier) =>
        new(Batches - earlier.Batches, Writes - earlier.Writes, Working - earlier.Working, Committing - earlier.Committing, LongestCommit);

    public override string ToString() =>
        $"{Batches} batches of {(Batches == 0 ? 0 : (double)Writes / Batches):F1} writes; per write {(Writes == 0 ? 0 : Working.TotalMicroseconds / Writes):F0} us running, " +
        $"per batch {(Batches == 0 ? 0 : Committing.TotalMilliseconds / Batches):F2} ms committing (longest {LongestCommit.TotalMilliseconds:F1} ms)";

    /// <summary>Updated by the writer alone; read from anywhere.</summary>
    internal sealed class Counter
    {
        private readonly Lock _gate = new();
        private long _batches, _writes, _workTicks, _commitTicks, _longestCommitTicks;

        public void Add(int writes, long workTicks, long commitTicks)
        {
            lock (_gate)
            {
                _batches++;
                _writes += writes;
                _workTicks += workTicks;
                _commitTicks += commitTicks;
                _longestCommitTicks = Math.Max(_longestCommitTicks, commitTicks);
            }
        }

        public WriterStatistics Snapshot()
        {
            lock (_gate)
                return new(_batches, _writes, Stopwatch.GetElapsedTime(0, _workTicks), Stopwatch.GetElapsedTime(0, _commitTicks),
                    Stopwatch.GetElapsedTime(0, _longestCommitTicks));
        }
    }
}
