using Vonta.Engine;
using Vonta.Engine.Timing;
using Vonta.Engine.Ui;
using Vonta.Game.Audio;
using Vonta.Game.Core;
using Vonta.Game.I18n;
using Vonta.Game.Menus;
using Vonta.Game.Platform;

namespace Vonta.Game.Economy;

/// <summary>
/// The desktop's advertising: house ads drawn by the game itself, promoting its own variants. A banner along
/// the bottom, a full-screen interstitial with Close, and a rewarded clip (an animated tour of the variants
/// with a countdown; closing it early earns nothing). Nothing is fetched from anywhere.
/// </summary>
public sealed class HouseAds : IAdsService
{
    public const float DefaultClipSeconds = 15;

    public HouseAds(GameEngine engine, float clipSeconds = DefaultClipSeconds)
    {
        _engine = engine;
        ClipSeconds = clipSeconds;

        // The banner only shows: clicks go through to the page under it, whose controls stay usable.
        banner = new Panel("bannerAd") { BackgroundColor = MenuStyle.DeepGreen, Shadow = true, RaycastTarget = false };
        engine.Ui.Add(banner);
        // Right of the local player's panel, which sits in the bottom-left corner of the game screen.
        banner.Anchor(UiAnchor.BottomRight, 1040, 104, -24, -10);
        banner.CornerRadius = 20;
        AdTag(banner);
        bannerText = banner.Add(MenuStyle.Text("ad_banner_Text", "", 36)).Stretch(110, 0, 30, 0);
        bannerText.RaycastTarget = false;
        banner.SetActive(false);

        interstitial = new Panel("interstitialAd") { BackgroundColor = MenuStyle.Hardwood };
        engine.Ui.Add(interstitial);
        interstitial.Stretch();
        var card = interstitial.Add(MenuStyle.Card("card")).Centered(1300, 760);
        AdTag(card);
        interstitialTitle = card.Add(MenuStyle.Text("ad_interstitial_Text", "", 60)).Anchor(UiAnchor.Top, 1150, 200, 0, 90);
        interstitialTitle.Color = MenuStyle.Ochre;
        interstitialTitle.Bold = true;
        interstitialVariant = card.Add(MenuStyle.Text("variantName", "", 80)).Anchor(UiAnchor.Top, 1150, 140, 0, 320);
        interstitialVariant.Bold = true;
        interstitialCloseBtn = card.Add(MenuStyle.Button("interstitialCloseBtn", "", MenuStyle.Terracotta, CloseInterstitial))
            .Anchor(UiAnchor.Bottom, 340, 100, 0, -40).Caption("close_title_Text");
        interstitial.SetActive(false);

        clip = new RewardedClip(engine, FinishClip);
    }

    private readonly GameEngine _engine;
    public readonly Panel banner;
    public readonly Label bannerText;
    public readonly Panel interstitial;
    public readonly Label interstitialTitle, interstitialVariant;
    public readonly Button interstitialCloseBtn;
    public readonly RewardedClip clip;
    public float ClipSeconds { get; }

    private HouseAdUnit? _bannerUnit, _interstitialUnit, _clipUnit;
    private readonly List<HouseAdUnit> _units = new();
    public IReadOnlyList<HouseAdUnit> Units => _units;

    private static void AdTag(UiNode parent)
    {
        // Wide enough for the longest language's word for "Ad" ("Tangazo", "Anúncio") at a readable size.
        var tag = parent.Add(new Panel("adTag") { BackgroundColor = MenuStyle.Ochre, CornerRadius = 10, RaycastTarget = false }).Anchor(UiAnchor.TopLeft, 110, 46, 14, 12);
        tag.Add(MenuStyle.Text("ad_label_Text", "", 28)).Stretch().Show("ad_label_Text").Color = MenuStyle.Hardwood;
    }

    public void Initialize(string appId) => _engine.Log.Message("House advertising ready (" + appId + ")");

    public void SetAppPauseOnBackground(bool pause) { }

    public IAdUnit Create(AdFormat format, string unitId)
    {
        var unit = new HouseAdUnit(this, format, unitId);
        _units.Add(unit);
        return unit;
    }

    internal void Loading(HouseAdUnit unit) => _engine.Schedule(0.2, unit.MarkLoaded, "HouseAdLoaded");

    private int _promoted;

    /// <summary>The variant the next ad promotes, in turn (the ones that are bought: all but the first), as "Vonta …".</summary>
    private TextRef NextVariant() =>
        new("vonta_variant_title_Text", new TextRef(StaticStrings.variantNames[1 + _promoted++ % (StaticStrings.variantNames.Count - 1)]));

    internal void Show(HouseAdUnit unit)
    {
        switch (unit.Format)
        {
            case AdFormat.Banner:
                _bannerUnit = unit;
                _bannerUp = true;
                bannerText.Show("ad_banner_Text", NextVariant());
                banner.SetAsLastSibling();
                banner.SetActive(_makingWay.Count == 0);
                break;
            case AdFormat.Interstitial:
                _interstitialUnit = unit;
                interstitialTitle.Show("ad_interstitial_Text");
                var variant = NextVariant();
                interstitialVariant.Show(variant.Key, variant.Args);
                interstitial.SetAsLastSibling();
                interstitial.SetActive(true);
                unit.RaiseOpened();
                break;
            case AdFormat.Rewarded:
                _clipUnit = unit;
                clip.Play(ClipSeconds);
                unit.RaiseOpened();
                break;
        }
    }

    internal void Hide(HouseAdUnit unit)
    {
        if (unit.Format != AdFormat.Banner || !ReferenceEquals(unit, _bannerUnit)) return;
        _bannerUp = false;
        banner.SetActive(false);
    }

    private bool _bannerUp;

    // What shares the banner's corner and is up now: the banner waits until every one of them has gone.
    private readonly HashSet<string> _makingWay = new();

    /// <summary>
    /// While something that shares the banner's corner is up (the direction picker), the banner is not drawn;
    /// it comes back when that goes, unless it was hidden meanwhile.
    /// </summary>
    public void MakeWay(bool away) => MakeWay("picker", away);

    /// <summary>
    /// As <see cref="MakeWay(bool)"/>, for one of several things that share the banner's corner (the picker, the
    /// warning of what the computer's move takes): the banner comes back only once none of them is up.
    /// </summary>
    public void MakeWay(string what, bool away)
    {
        if (away) _makingWay.Add(what);
        else _makingWay.Remove(what);
        banner.SetActive(_bannerUp && _makingWay.Count == 0);
    }

    public bool BannerShown => banner.ActiveSelf;

    public void CloseInterstitial()
    {
        SoundManager.instance?.Play_TapClip();
        interstitial.SetActive(false);
        var unit = _interstitialUnit;
        _interstitialUnit = null;
        unit?.RaiseClosed();
    }

    private void FinishClip(bool watched)
    {
        var unit = _clipUnit;
        _clipUnit = null;
        if (unit is null) return;
        if (watched) unit.RaiseRewarded(1, "coins");
        unit.RaiseClosed();
    }
}
