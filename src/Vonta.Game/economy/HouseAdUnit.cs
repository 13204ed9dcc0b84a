using Vonta.Game.Platform;

namespace Vonta.Game.Economy;

/// <summary>One house ad: always in stock, loaded a moment after it is asked for, shown by <see cref="HouseAds"/>.</summary>
public sealed class HouseAdUnit(HouseAds owner, AdFormat format, string unitId) : IAdUnit
{
    public AdFormat Format => format;
    public string UnitId => unitId;
    public bool IsLoaded { get; private set; }

    /// <summary>What the last load asked for (the child-directed flags travel in every request).</summary>
    public AdRequest? LastRequest { get; private set; }

    public void Load(AdRequest request)
    {
        LastRequest = request;
        owner.Loading(this);
    }

    public void Show()
    {
        if (!IsLoaded)
        {
            FailedToShow?.Invoke("The ad is not loaded");
            return;
        }
        owner.Show(this);
    }

    public void Hide() => owner.Hide(this);

    internal void MarkLoaded()
    {
        IsLoaded = true;
        Loaded?.Invoke();
    }

    internal void RaiseOpened() => Opened?.Invoke();
    internal void RaiseRewarded(double amount, string type) => Rewarded?.Invoke(amount, type);

    internal void RaiseClosed()
    {
        // A full-screen ad is used once; the game loads a fresh one.
        if (format != AdFormat.Banner) IsLoaded = false;
        Closed?.Invoke();
    }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opened;
    public event Action<string>? FailedToShow;
    public event Action<double, string>? Rewarded;
    public event Action? Closed;
    public event Action? LeftApplication;

    internal void RaiseFailedToLoad(string message) => FailedToLoad?.Invoke(message);
    internal void RaiseLeftApplication() => LeftApplication?.Invoke();
}
