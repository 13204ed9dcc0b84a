using Vonta.Engine;
using Vonta.Engine.Timing;
using Vonta.Engine.Ui;
using Vonta.Game.Account;
using Vonta.Game.Core;
using Vonta.Game.I18n;
using Vonta.Game.Menus;
using Vonta.Game.Platform;
using Vonta.Rules;

namespace Vonta.Game.Economy;

/// <summary>
/// The game's advertising: a banner on the game and result pages, an interstitial when a finished game is
/// left, and a rewarded clip that pays coins. Ads-free players see no banner and no interstitial; the
/// rewarded clip stays. The clip's coins are granted by the server (with its daily limit), never by the game.
/// </summary>
public sealed class GoogleMobileAdsInitializer
{
    public static GoogleMobileAdsInitializer? instance { get; private set; }

    public static GoogleMobileAdsInitializer Create(GameEngine engine, IAdsService ads)
    {
        instance = new GoogleMobileAdsInitializer(engine, ads);
        return instance;
    }

    public static void DestroyInstance()
    {
        if (instance is { } i) i._engine.StopRoutine(i._frames);
        instance = null;
    }

    private readonly GameEngine _engine;
    private readonly IAdsService _ads;
    private RoutineHandle? _frames;

    private GoogleMobileAdsInitializer(GameEngine engine, IAdsService ads)
    {
        _engine = engine;
        _ads = ads;
    }

    // Settings: the ad units are deployment data (the house ads take any name).
    public string appID_android = "vonta-house";
    public string banner_id_android = "house-banner", interstitial_id_android = "house-interstitial", reward_id_android = "house-rewarded";
    public string banner_id_android_dev = "house-banner-test", interstitial_id_android_dev = "house-interstitial-test", reward_id_android_dev = "house-rewarded-test";
    public bool isDevelopmentMode;
    public Button? videoAdBtn;

    public IAdUnit? rewardedAd, interstitial, bannerView;
    public bool isRewarded, isAdClosed, onBannerAdLoaded, canShowBannerAd;

    /// <summary>Whether one of the pages that carry the banner is up (variant list, statistics, profile popup, game, graph).</summary>
    public Func<bool> bannerPageActive = () => false;

    /// <summary>Plays the coin shower once the server has paid the clip's reward.</summary>
    public Action showCoinCollection = () => { };

    /// <summary>The server's coin operations; the account manager's when not set here.</summary>
    public ICoinService? coins;

    private static GameManager GM => GameManager.instance ?? throw new InvalidOperationException("GameManager is not created");

    private string Unit(string normal, string test) => isDevelopmentMode ? test : normal;

    private static AdRequest Request() => AdRequest.ForChildren();

    /// <summary>Creation and first frame: initialise the service, load the clip and the interstitial, make the banner.</summary>
    public void Start()
    {
        _ads.Initialize(appID_android);
        _engine.Schedule(0.1, () => _ads.SetAppPauseOnBackground(true), "AdsPauseSetting");
        RequestRewardBasedVideo();
        RequestInterstitial();
        RequestBanner();
        if (_bannerAskedBeforeStart) ShowBanner();
        _frames = _engine.StartRoutine(EveryFrame(), "AdsUpdate");
    }

    // ---- rewarded clip ----

    public void RequestRewardBasedVideo()
    {
        var ad = _ads.Create(AdFormat.Rewarded, Unit(reward_id_android, reward_id_android_dev));
        ad.Loaded += () => _engine.Log.Message("HandleRewardedAdLoaded event received");
        ad.FailedToLoad += m => _engine.Log.Message("HandleRewardedAdFailedToLoad event received with message: " + m);
        ad.Opened += () => _engine.Log.Message("HandleRewardedAdOpening event received");
        ad.FailedToShow += m => _engine.Log.Message("HandleRewardedAdFailedToShow event received with message: " + m);
        ad.Rewarded += (amount, type) =>
        {
            _engine.Log.Message("HandleRewardedAdRewarded event received for " + amount + " " + type);
            isRewarded = true;
        };
        ad.Closed += () =>
        {
            _engine.Log.Message("HandleRewardedAdClosed event received");
            RequestRewardBasedVideo();
            isAdClosed = true;
        };
        rewardedAd = ad;
        ad.Load(Request());
    }

    public void ShowRewardBasedVideo()
    {
        if (rewardedAd is { IsLoaded: true } ad) ad.Show();
    }

    // ---- interstitial ----

    public void RequestInterstitial()
    {
        var ad = _ads.Create(AdFormat.Interstitial, Unit(interstitial_id_android, interstitial_id_android_dev));
        ad.Loaded += () => _engine.Log.Message("HandleAdLoaded event received");
        ad.FailedToLoad += m => _engine.Log.Message("HandleFailedToReceiveAd event received with message: " + m);
        ad.Opened += () => _engine.Log.Message("HandleAdOpened event received");
        ad.LeftApplication += () => _engine.Log.Message("HandleAdLeavingApplication event received");
        ad.Closed += () =>
        {
            _engine.Log.Message("HandleAdClosed event received");
            RequestInterstitial();
        };
        interstitial = ad;
        ad.Load(Request());
    }

    public void ShowInterstitial()
    {
        if (interstitial is { IsLoaded: true } ad && GM.myPlayerData.GetAdsFreeState() == "true") ad.Show();
    }

    // ---- banner ----

    public void RequestBanner()
    {
        var ad = _ads.Create(AdFormat.Banner, Unit(banner_id_android, banner_id_android_dev));
        ad.Loaded += () =>
        {
            _engine.Log.Message("BannerHandleAdLoaded event received");
            onBannerAdLoaded = true;
            canShowBannerAd = true;
        };
        ad.FailedToLoad += m => _engine.Log.Message("BannerHandleFailedToReceiveAd event received with message: " + m);
        ad.Opened += () => _engine.Log.Message("BannerHandleAdOpened event received");
        ad.Closed += () => _engine.Log.Message("BannerHandleAdClosed event received");
        ad.LeftApplication += () => _engine.Log.Message("BannerHandleAdLeavingApplication event received");
        bannerView = ad;
    }

    private bool _bannerAskedBeforeStart;

    public void ShowBanner()
    {
        if (bannerView is null)
        {
            // A game started before the first frame: the banner is asked for once it exists.
            _bannerAskedBeforeStart = true;
            return;
        }
        if (onBannerAdLoaded) canShowBannerAd = true;
        else bannerView?.Load(Request());
        _engine.Log.Message("canShowBannerAd " + canShowBannerAd);
    }

    public void CloseBanner() => bannerView?.Hide();

    // ---- every frame ----

    private IEnumerable<Wait?> EveryFrame()
    {
        while (true)
        {
            Update();
            yield return Wait.Frame;
        }
    }

    public void Update()
    {
        if (isAdClosed)
        {
            isAdClosed = false;
            if (isRewarded)
            {
                isRewarded = false;
                ClaimReward();
            }
        }
        if (videoAdBtn is { } button) button.Interactable = rewardedAd is { IsLoaded: true };
        if (canShowBannerAd)
        {
            canShowBannerAd = false;
            var gm = GM;
            if (bannerPageActive() && gm.e_GameplayType != E_GameplayType.LOCAL_MULTIPLAYER && gm.myPlayerData.GetAdsFreeState() == "true")
            {
                _engine.Log.Message("showing banner ");
                bannerView?.Show();
            }
        }
    }

    /// <summary>The server pays the watched clip; the coin shower follows its answer.</summary>
    private void ClaimReward()
    {
        var service = coins ?? PlayfabManager.instance?.coins;
        if (service is null || GM.isOfflineMode)
        {
            _engine.Log.Warning("Rewarded clip watched without a server; nothing is paid");
            return;
        }
        service.RewardedVideo("clip-" + Guid.NewGuid().ToString("N"), (answer, error) =>
        {
            if (answer is not null)
            {
                GM.myPlayerData.SetServerValue(MyPlayerData.CoinsKey, answer.Balance.ToString(System.Globalization.CultureInfo.InvariantCulture));
                showCoinCollection();
                return;
            }
            _engine.Log.Warning("Rewarded clip not paid: " + error);
            if (error?.Code == DailyLimitReached)
                UIAlertView.instance?.ShowSimpleAlertView(this, UIAlertView.instance.Hash(
                    "title", "Vonta Coin", "message", LanguageManager.instance?.Localize("ad_reward_limit_Text") ?? "", "button1title", "OK"));
        });
    }

    private const int DailyLimitReached = 1024;
}
