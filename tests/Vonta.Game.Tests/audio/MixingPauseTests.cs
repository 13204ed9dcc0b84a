/*
 * Checks the handshake between a mixing thread and two holds that want it to stand still. A real
 * thread loops through Checkpoint and counts its steps, so the test can tell parked from running
 * by whether the count moves.
 */
using Vonta.Game.Audio;

namespace Vonta.Game.Tests.Audio;

public sealed class MixingPauseTests
{
    [Fact]
    public void A_hold_is_granted_once_every_mixing_thread_has_parked_and_mixing_goes_on_when_every_hold_is_released()
    {
        var pause = new MixingPause();
        var young = pause.NewHold();
        var compaction = pause.NewHold();
        Assert.True(young.TryAcquire()); // nothing mixing: at once
        young.Release();

        long steps = 0;
        var stop = false;
        // Entered here, before the thread starts, so the mixer already counts as running when the
        // first hold is tried; the mixer itself leaves.
        pause.Enter();
        var mixer = new Thread(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                pause.Checkpoint();
                Interlocked.Increment(ref steps);
                Thread.SpinWait(100);
            }
            pause.Leave();
        });
        mixer.Start();
        try
        {
            Assert.True(SpinWait.SpinUntil(() => Interlocked.Read(ref steps) > 0, 5_000));
            Assert.True(SpinWait.SpinUntil(young.TryAcquire, 5_000));
            Assert.Equal(0, pause.running);
            // One try is enough, since the mixer is already parked for the other hold.
            Assert.True(compaction.TryAcquire());
            // Parked: no step is made while a hold lasts, even once the other is let go (twice).
            var held = Interlocked.Read(ref steps);
            young.Release();
            young.Release();
            Thread.Sleep(50);
            Assert.Equal(held, Interlocked.Read(ref steps));
            compaction.Release();
            Assert.True(SpinWait.SpinUntil(() => Interlocked.Read(ref steps) > held, 5_000));
            Assert.Equal(1, pause.running);
        }
        finally
        {
            // Stop is set before the holds are let go, so a parked mixer wakes, sees it and
            // leaves. Joining with a hold still taken would wait for a parked thread.
            Volatile.Write(ref stop, true);
            young.Release();
            compaction.Release();
            mixer.Join();
        }
        Assert.Equal(0, pause.running);
    }
}
