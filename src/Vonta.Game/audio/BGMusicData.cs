using Vonta.Game.Core;

namespace Vonta.Game.Audio;

/// <summary>Which in-game track a variant plays.</summary>
public sealed class BGMusicData
{
    public E_GameVarient e_GameVarient;
    public AudioClip? clip;
}
