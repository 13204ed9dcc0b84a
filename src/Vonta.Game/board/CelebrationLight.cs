namespace Vonta.Game.Board;

/// <summary>The lights of a big capture; each light ends by itself once shown.</summary>
public sealed class CelebrationLight
{
    public const int LightCount = 6;

    /// <summary>Engine time the lights were last switched on (the renderer fades them out).</summary>
    public double lastShownAt = double.NegativeInfinity;
    public int timesShown;

    public void Init(double now)
    {
        lastShownAt = now;
        timesShown++;
    }
}
