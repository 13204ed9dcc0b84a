namespace Vonta.Game.Audio;

/// <summary>Placeholder until the sound system lands: the cue names the board calls.</summary>
public sealed class SoundManager
{
    public static SoundManager? instance { get; set; }

    public void Play_TapClip() { }
    public void Play_BeepClip() { }
    public void Play_SingleMarbleClip() { }
    public void Play_MultipleMarbleClip() { }
    public void Play_TakeMarbleClip() { }
    public void Play_TakeOwnMarbleClip() { }
    public void Play_CelebrationClip() { }
    public void Play_IngameBgMusicClip() { }
    public void Stop_IngameBgMusicClip() { }
    public void Play_BackgroundClip() { }
}
