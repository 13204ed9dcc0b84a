namespace Vonta.Game.Platform;

/// <summary>An advertising service: a phone's ad network, or the desktop's house advertising.</summary>
public interface IAdsService
{
    void Initialize(string appId);

    /// <summary>Whether the game pauses while an ad covers it (an iOS setting of the ad networks).</summary>
    void SetAppPauseOnBackground(bool pause);

    IAdUnit Create(AdFormat format, string unitId);
}
