/*
 * Plays through the advertising paths: the in-game banner, the interstitial after a finished game
 * and the rewarded clip on the home screen. Home prepares a signed-in player with 10 coins and a
 * fake coin server, and StartGame clicks through the menus into a running game. Time moves only
 * when a test runs the engine, so the waits are game seconds that let slides, clips and loads
 * finish. Coin results are checked both on the server's call list and in the player's own record.
 */
using Vonta.Game.Account;
using Vonta.Game.Platform;
using Vonta.Game.Tests.Menus;

namespace Vonta.Game.Tests.Economy;

public sealed class AdvertisingTests
{
    /// <summary>Home online-looking (a record kept by a fake server), with or without the ads-free purchase.</summary>
    private static (MenuRig rig, FakeCoinService server) Home(bool adsFree)
    {
        var rig = new MenuRig();
        rig.Click("auth/playOfflineBtn");
        var gm = rig.Game.Manager;
        // The rig enters through the offline button, so the mode is switched and the record
        // replaced afterwards to make the game treat the player as online.
        gm.isOfflineMode = false;
        var data = new Dictionary<string, UserDataRecord> { [MyPlayerData.CoinsKey] = new() { Value = "10" } };
        // The purchase is stored as ShowAds "false"; a record without the key still gets ads.
        if (adsFree) data[MyPlayerData.ShowAdsKey] = new() { Value = "false" };
        gm.myPlayerData = new MyPlayerData(data);
        var server = new FakeCoinService(10);
        rig.Game.Ads.coins = server;
        return (rig, server);
    }

    private static void StartGame(MenuRig rig, string modeButton)
    {
        rig.Click("home/variant/variantItem0");
        rig.Click("variantRules/variantContinueBtn");
        rig.Click(modeButton);
        rig.Click("chooseBoardDoneBtn");
        // Only the two-player mode asks for names before the game can start.
        if (modeButton.EndsWith("localMultiplayerBtn"))
        {
            rig.Engine.Driver.Type("player1NameField", "Ama");
            rig.Engine.Driver.Type("player2NameField", "Kofi");
            rig.Click("localNamesContinueBtn");
        }
        Assert.True(rig.Engine.RunUntil(() => rig.Game.Manager.gameRunning, 5));
        rig.Engine.Run(0.5);
    }

    [Fact]
    public void The_banner_steps_aside_while_the_computers_warning_or_the_picker_shares_its_band()
    {
        var (rig, _) = Home(adsFree: false);
        using var _r = rig;
        StartGame(rig, "home/gametype/playComputerBtn");
        Assert.True(rig.Shown("bannerAd"));
        var menu = rig.Game.Controller.gameMenu!;

        // The warning of what the computer's move takes slides in along the bottom band: the banner goes at once
        // and comes back once the warning has slid away again.
        menu.ShowAiStoneMsg("ai_lose_stones_Text", 3);
        rig.Engine.Run(0.3);
        Assert.True(menu.IsAiMessageShown);
        Assert.False(rig.Shown("bannerAd"));
        Assert.True(rig.Engine.RunUntil(() => !menu.IsAiMessageShown, 10));
        rig.Engine.Run(0.1);
        Assert.True(rig.Shown("bannerAd"));

        // Both up: the banner waits until neither is.
        menu.ShowAiStoneMsg("ai_lose_stones_Text", 2);
        rig.Engine.Run(0.3);
        // The banner now has two reasons to stay away. The warning ending removes just one, so it
        // must remain hidden until MakeWay(false), which brings it back without another engine
        // step.
        rig.Game.HouseAds.MakeWay(true);
        Assert.True(rig.Engine.RunUntil(() => !menu.IsAiMessageShown, 10));
        rig.Engine.Run(0.1);
        Assert.False(rig.Shown("bannerAd"));
        rig.Game.HouseAds.MakeWay(false);
        Assert.True(rig.Shown("bannerAd"));
    }

    /// <summary>
    /// Ads show against the computer only while they have not been bought off, and a game shared on
    /// one device has no banner even for a player who gets ads.
    /// </summary>
    [Theory]
    [InlineData("home/gametype/playComputerBtn", false, true)]
    [InlineData("home/gametype/playComputerBtn", true, false)]
    [InlineData("home/gametype/localMultiplayerBtn", false, false)]
    public void The_banner_shows_in_a_game_unless_ads_were_bought_or_two_share_the_device(string mode, bool adsFree, bool banner)
    {
        var (rig, _) = Home(adsFree);
        using var _r = rig;
        StartGame(rig, mode);
        Assert.Equal(banner, rig.Shown("bannerAd"));
        if (banner) Assert.False(string.IsNullOrEmpty(rig.Read("bannerAd/ad_banner_Text")));

        // The game is won: the banner goes; leaving the finish screen brings the interstitial (not when ads-free).
        rig.Game.Controller.OnGameWin(0);
        rig.Engine.Run(0.2);
        Assert.False(rig.Shown("bannerAd"));
        rig.Click("finishHolder/finish/card/finishBackBtn");
        // The interstitial depends on the purchase alone, so the shared-device game gets it
        // although it had no banner.
        Assert.Equal(!adsFree, rig.Shown("interstitialAd/card"));
        if (!adsFree)
        {
            rig.Click("interstitialAd/card/interstitialCloseBtn");
            Assert.False(rig.Shown("interstitialAd"));
            Assert.True(rig.Shown("home"));
        }
        // Every request the game made was marked as aimed at children.
        Assert.All(rig.Game.HouseAds.Units.Where(u => u.LastRequest is not null), u =>
        {
            Assert.True(u.LastRequest!.TagForChildDirectedTreatment);
            Assert.Equal("true", u.LastRequest.Extras["tag_for_under_age_of_consent"]);
            Assert.Equal("G", u.LastRequest.Extras["max_ad_content_rating"]);
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rewarded_clip_watched_to_the_end_is_paid_by_the_server_even_for_an_ads_free_player(bool adsFree)
    {
        var (rig, server) = Home(adsFree);
        using var _ = rig;
        // The button becomes usable only once a clip has loaded, which this half second allows
        // for.
        rig.Engine.Run(0.5);
        Assert.True(rig.Game.Ui.videoAdBtn!.Interactable);
        rig.Click("home/videoAdBtn");
        Assert.True(rig.Shown("rewardedClip"));
        Assert.Equal("Reward in 15", rig.Read("rewardedClip/countdown"));
        rig.Engine.Run(5);
        Assert.Equal("Reward in 10", rig.Read("rewardedClip/countdown"));
        Assert.Empty(server.Calls);

        // Together with the 5 seconds above this makes 16.5, past the 15 second countdown. The
        // reward is requested only at the end and adds 1 to the 10 coins.
        rig.Engine.Run(11.5);
        Assert.False(rig.Shown("rewardedClip"));
        Assert.Equal("reward", Assert.Single(server.Calls).What);
        Assert.Equal(11, rig.Game.Manager.myPlayerData.GetCoins());
        Assert.True(rig.Shown("coinPanel"));
    }

    [Fact]
    public void Closing_the_clip_early_pays_nothing_and_a_new_clip_is_loaded()
    {
        var (rig, server) = Home(false);
        using var _ = rig;
        rig.Engine.Run(0.5);
        rig.Click("home/videoAdBtn");
        rig.Engine.Run(3);
        rig.Click("rewardedClip/rewardedCloseBtn");
        Assert.False(rig.Shown("rewardedClip"));
        rig.Engine.Run(1);
        Assert.Empty(server.Calls);
        Assert.Equal(10, rig.Game.Manager.myPlayerData.GetCoins());
        Assert.True(rig.Game.Ui.videoAdBtn!.Interactable);
        // One unit is the clip that was closed, the other its replacement; a clip is not offered
        // twice.
        Assert.Equal(2, rig.Game.HouseAds.Units.Count(u => u.Format == AdFormat.Rewarded));
    }

    [Fact]
    public void A_clip_past_the_daily_limit_says_so_and_pays_nothing()
    {
        var (rig, server) = Home(false);
        using var _ = rig;
        // Queued before the clip starts, this answers the first coin request, so the server
        // refuses the reward and the balance stays at 10.
        server.Failures.Enqueue(new BackendError(1024, "DailyLimitReached", "No more rewarded clips pay today"));
        rig.Engine.Run(0.5);
        rig.Click("home/videoAdBtn");
        rig.Engine.Run(17);
        rig.SettleAlert();
        Assert.Equal("Vonta Coin", rig.Read("alerts/simpleAlert/background/title"));
        Assert.Contains("tomorrow", rig.Read("alerts/simpleAlert/background/message"));
        Assert.Equal(10, rig.Game.Manager.myPlayerData.GetCoins());
    }
}
