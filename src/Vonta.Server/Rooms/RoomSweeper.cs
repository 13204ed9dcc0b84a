/*
 * Calls Sweep on the room service and then on the chat service at each tick of one timer, until
 * the host signals stopping.
 */
using Vonta.Server.Chat;

namespace Vonta.Server.Rooms;

/// <summary>Runs the time-to-live and idle checks of both services on a fixed beat.</summary>
public sealed class RoomSweeper(RoomService rooms, ChatService chat, ILogger<RoomSweeper> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(rooms.Options.SweepIntervalMs));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                // Caught inside the loop, so a failed sweep is logged and the next tick still
                // comes; the sweeps are synchronous and never overlap.
                try
                {
                    rooms.Sweep();
                    chat.Sweep();
                }
                catch (Exception e)
                {
                    log.LogError(e, "Room sweep failed");
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Server stopping.
        }
    }
}
