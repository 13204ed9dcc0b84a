namespace Vonta.Game.Platform;

/// <summary>
/// One ad of an advertising service (a banner view, an interstitial or a rewarded clip). Its events
/// arrive on the main thread; the handlers only print, set flags or replace the ad.
/// </summary>
public interface IAdUnit
{
    AdFormat Format { get; }
    bool IsLoaded { get; }

    void Load(AdRequest request);

    /// <summary>Shows a loaded ad (a banner: makes its view visible).</summary>
    void Show();

    /// <summary>Hides a banner view; nothing for the full-screen formats.</summary>
    void Hide();

    event Action Loaded;
    event Action<string> FailedToLoad;
    event Action Opened;
    event Action<string> FailedToShow;

    /// <summary>The viewer earned the reward of a rewarded clip: (amount, type).</summary>
    event Action<double, string> Rewarded;

    event Action Closed;
    event Action LeftApplication;
}
