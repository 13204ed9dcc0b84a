/*
 * Every device call goes through Call, which tries the current output and, when that throws, swaps
 * in a silent one for good and answers from there. Channels and clips are known by the integer ids
 * the output hands out, so a clip has to be uploaded before its id is set on a channel.
 */
using Vonta.Engine.Log;
using Vonta.Game.Audio.Synth;
using Vonta.Game.Platform;

namespace Vonta.Game.Audio;

/// <summary>
/// Shields the game from the audio device: the first call that throws is logged once, and from then on
/// everything goes to a silent output. Losing sound must never stop a game.
/// </summary>
internal sealed class AudioOutputGuard(IAudioOutput output, Logger log)
{
    private IAudioOutput _output = output;

    public bool Failed { get; private set; }

    public int CreateChannel(string name) => Call(o => o.CreateChannel(name), o => o.CreateChannel(name));

    public void Upload(AudioClip clip)
    {
        // A clip keeps its first id, so setting it again or on another channel does not load its
        // samples twice.
        if (clip.outputId is not null) return;
        var pcm = clip.pcm;
        clip.outputId = Call(o => Load(o, pcm), o => Load(o, pcm));
    }

    private static int Load(IAudioOutput output, PcmClip pcm) => pcm.Looped is { } looped
        ? output.LoadLoopedClip(pcm.Name, looped, pcm.Channels, pcm.SampleRate)
        : output.LoadClip(pcm.Name, pcm.Samples, pcm.Channels, pcm.SampleRate);

    public void SetClip(int channel, int clip) => Do(o => o.SetClip(channel, clip));
    public void SetLoop(int channel, bool loop) => Do(o => o.SetLoop(channel, loop));
    public void SetVolume(int channel, float volume) => Do(o => o.SetVolume(channel, volume));
    public void Play(int channel) => Do(o => o.Play(channel));
    public void Stop(int channel) => Do(o => o.Stop(channel));

    /// <summary>
    /// These calls give the caller no value, so after a failure 0 is returned and the action is not
    /// repeated.
    /// </summary>
    private void Do(Action<IAudioOutput> action) => Call(o => { action(o); return 0; }, _ => 0);

    private T Call<T>(Func<IAudioOutput, T> call, Func<IAudioOutput, T> silentRetry)
    {
        try
        {
            return call(_output);
        }
        catch (Exception ex)
        {
            if (!Failed)
            {
                Failed = true;
                log.Error($"Audio output failed, the game goes on without sound: {ex.Message}");
            }
            _output = new NullAudioOutput();
            // Creating a channel or loading a clip still has to yield an id, so the request is
            // made again on the silent output.
            return silentRetry(_output);
        }
    }
}
