using Vonta.Game;
using Vonta.Rules;

namespace Vonta.Desktop.Hosting;

/// <summary>
/// Sample starts for a look at the economy's screens: the store page and its purchase sheet (after a guest
/// login to the server), the banner in a game, the interstitial on leaving it, and the rewarded clip.
/// </summary>
internal static class EconomyScenes
{
    public static readonly string[] Names = ["store", "purchase", "banner", "interstitial", "rewarded"];

    /// <summary>Schedules the scene's steps; the quick game the scene plays in, if any.</summary>
    public static QuickGame? Start(VontaGame game, string scene)
    {
        var engine = game.Engine;
        var ui = game.Ui;
        void Home()
        {
            ui.splash.SetActive(false);
            ui.privacy_panel.SetActive(false);
            ui.authMenu.SetActive(false);
            ui.editProfileMenu.SetActive(false);
            ui.homeMenu.SetActive(true);
            ui.ShowVariantMenu();
        }
        // A fresh profile meets the privacy notice first; the samples take it as read.
        engine.Schedule(0.5, () =>
        {
            game.Manager.AcceptPrivacyNotice();
            ui.privacy_panel.SetActive(false);
        }, "sample privacy");
        switch (scene)
        {
            case "store" or "purchase":
                // A guest account on the server, so the store shows the server's products.
                engine.Schedule(4, ui.OnClick_AuthGuestBtn, "sample login");
                engine.Schedule(8, () =>
                {
                    Home();
                    ui.OnClick_StoreBtn(1);
                }, "sample store");
                if (scene == "purchase") engine.Schedule(9, () => game.Iap.OnPurchaseClicked(2), "sample purchase");
                return null;
            case "banner":
                return new QuickGame(game, "computer", E_GameVarient.Vonta_Basic);
            case "interstitial":
                {
                    var quick = new QuickGame(game, "computer", E_GameVarient.Vonta_Basic);
                    engine.Schedule(3, () => game.Controller.OnGameWin(0), "sample win");
                    engine.Schedule(4, ui.OnClick_FinishGameBackBtn, "sample leave");
                    return quick;
                }
            case "rewarded":
                engine.Schedule(4, () =>
                {
                    Home();
                    game.Ads.ShowRewardBasedVideo();
                }, "sample clip");
                return null;
            default:
                return null;
        }
    }
}
