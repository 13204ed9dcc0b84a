using Vonta.Game.Audio;

namespace Vonta.Game.Tests.Audio;

public sealed class MixingPauseTests
{
    [Fact]
    public void A_hold_is_granted_only_once_every_mixing_thread_has_parked_and_release_lets_them_on()
    {
        var pause = new MixingPause();
        Assert.True(pause.TryHold()); // nothing mixing: at once
        pause.Release();

        long steps = 0;
        var stop = false;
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
            var granted = SpinWait.SpinUntil(pause.TryHold, 5_000);
            Assert.True(granted);
            Assert.Equal(0, pause.running);
            // Parked: no step is made while the hold lasts.
            var held = Interlocked.Read(ref steps);
            Thread.Sleep(50);
            Assert.Equal(held, Interlocked.Read(ref steps));
            pause.Release();
            Assert.True(SpinWait.SpinUntil(() => Interlocked.Read(ref steps) > held, 5_000));
            Assert.Equal(1, pause.running);
        }
        finally
        {
            Volatile.Write(ref stop, true);
            pause.Release();
            mixer.Join();
        }
        Assert.Equal(0, pause.running);
    }
}
