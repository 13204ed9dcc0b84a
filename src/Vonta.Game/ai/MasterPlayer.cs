using Vonta.Engine;
using Vonta.Rules;
using Vonta.Rules.Search;

namespace Vonta.Game.Ai;

/// <summary>
/// Runs the MASTER search off the main thread, for the computer's moves and for the player's hints.
/// The answer comes back through the engine's dispatcher on the main thread; a search that was
/// cancelled (the game ended, a move was taken back) delivers nothing. One search runs at a time: a new
/// one starts once the one before has stopped.
/// </summary>
public sealed class MasterPlayer
{
    private readonly GameEngine _engine;
    private readonly MasterSearch _search = new(tableBits: MasterSearch.PlayTableBits);
    private Task _last = Task.CompletedTask;
    private int _generation;
    private int _running;

    public MasterPlayer(GameEngine engine) => _engine = engine;

    /// <summary>Replaces the time budget (tests use a fixed depth, so the answer does not depend on the machine).</summary>
    public SearchLimits? LimitsOverride { get; set; }

    /// <summary>A search is under way.</summary>
    public bool IsThinking => _running > 0;

    /// <summary>The last answer delivered, for the HUD and the tests.</summary>
    public SearchResult? LastResult { get; private set; }

    public SearchLimits Limits => LimitsOverride ?? SearchLimits.Time(MasterSettings.Budget(_engine.Prefs));

    /// <summary>Searches the move of <paramref name="side"/>; <paramref name="done"/> runs on the main thread.</summary>
    public void Think(BoardState board, E_GameVarient variant, int side, Action<SearchResult> done)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(done);
        Cancel();
        var generation = ++_generation;
        var position = SearchBoard.From(board);
        var limits = Limits;
        _running++;
        _last = _last.ContinueWith(_ =>
        {
            SearchResult? result = null;
            Exception? error = null;
            try
            {
                if (generation == Volatile.Read(ref _generation)) result = _search.Search(position, variant, side, limits);
            }
            catch (Exception ex)
            {
                error = ex;
            }
            _engine.Dispatcher.Post(() =>
            {
                _running--;
                if (error is not null) _engine.Log.Error("MASTER search failed: " + error.Message);
                if (generation != _generation || result is not { } r) return;
                LastResult = r;
                _engine.Log.Message($"MASTER {r.Bowl}/{r.Direction} score {r.Score} depth {r.Depth} nodes {r.Nodes} in {r.ElapsedMs:0} ms");
                done(r);
            });
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Stops the search under way, if any; its answer is dropped.</summary>
    public void Cancel()
    {
        Interlocked.Increment(ref _generation);
        _search.CancelRequested = true;
    }

    /// <summary>Waits for the searches under way to stop (tests and shutdown).</summary>
    public void WaitIdle(TimeSpan timeout) => _last.Wait(timeout);
}
