using Vonta.Engine.Timing;
using Vonta.Game.Core;

namespace Vonta.Game.Online;

public sealed partial class RoomManager
{
    /// <summary>The application goes to the background (true) or comes back (false).</summary>
    public void OnApplicationPause(bool pause)
    {
        Connection?.CheckPlayerConnection(pause);
        if (rooms.IsConnected) rooms.SetBackground(pause, timings.BackgroundTimeoutMs);
        if (!pause) ManageLobbyOnDisconnection(false);
    }

    /// <summary>The room-service connection is gone.</summary>
    private void OnDisconnected(string why)
    {
        _engine.Log.Warning("Room service disconnected: " + why);
        var gm = GM;
        if (_rejoining) return;
        if (gm.gameRunning && OnlineMode(gm) && !gm.playingWithBots)
        {
            var pcm = Connection;
            if (pcm is not null)
            {
                pcm.inSyncMode = true;
                pcm.ShowReconnectingPanel();
            }
            _rejoining = true;
            _engine.StartRoutine(RejoinRoutine(), nameof(RejoinRoutine));
            return;
        }
        // Outside a game against a person (menus, a computer game, a bot game) the connection is simply
        // made again, so the online buttons work the next time.
        _engine.Schedule(timings.RejoinRetrySeconds, ReAuthenticate, nameof(ReAuthenticate));
    }

    private IEnumerable<Wait?> RejoinRoutine()
    {
        while (true)
        {
            yield return Wait.Seconds(timings.RejoinRetrySeconds);
            var gm = GM;
            if (!gm.gameRunning)
            {
                // The game ended meanwhile (the panel gave up, or the player quit): just reconnect.
                _rejoining = false;
                ReAuthenticate();
                yield break;
            }
            string? fresh = null;
            var tokenDone = requestRoomToken is null;
            requestRoomToken?.Invoke((token, _) => { fresh = token; tokenDone = true; });
            while (!tokenDone) yield return Wait.Frame;
            if (fresh is not null) authToken = fresh;

            string? result = null;
            var done = false;
            rooms.ReconnectAndRejoin(authToken, error => { result = error; done = true; });
            while (!done) yield return Wait.Frame;
            if (result is null)
            {
                _rejoining = false;
                yield break;
            }
            _engine.Log.Warning("Rejoin failed: " + result);
            if (result is "RoomNotFound" or "NoSeat")
            {
                // The seat outlived its time-to-live: the opponent has been given the game already.
                _rejoining = false;
                SeatLost?.Invoke();
                var pcm = Connection;
                pcm?.HideReconnectingPanel();
                if (pcm is not null) pcm.inSyncMode = false;
                if (GM.gameRunning && Controller is { } gc)
                {
                    gc.endReason = Gameplay.GameEndReason.SeatLost;
                    gc.OnGameWin(1);
                }
                if (!rooms.InLobby && rooms.IsConnected)
                    rooms.JoinLobby(error => { if (error is not null) _engine.Log.Warning("Join lobby failed: " + error); });
                yield break;
            }
        }
    }

    /// <summary>Back in the room during a game: announce the absence, then the return, 1 s apart.</summary>
    private void OnReenteredDuringGame()
    {
        _engine.Log.Message("Re-entered the room during the game");
        Connection?.CheckPlayerConnection(true);
        _engine.Schedule(timings.AnnounceGapSeconds, () =>
        {
            // A wait that has ended meanwhile stays ended: the opponent was away too and already has our board.
            if (GM.gameRunning && Connection is { inSyncMode: true } pcm) pcm.CheckPlayerConnection(false);
        }, "AnnounceReturn");
    }
}
