/*
 * Clicks the share, rate and page buttons of the home page with the device's share sheet and link
 * opener replaced by recorders, then compares what was handed over.
 */
using Vonta.Game.Core;

namespace Vonta.Game.Tests.Menus;

public sealed class HomeLinksTests
{
    private sealed class ShareRecorder : Platform.IShareSheet
    {
        /// <summary>
        /// Keeps each call in order, so Assert.Single also proves that one click shares once.
        /// </summary>
        public readonly List<(string Subject, string Body)> Shared = new();
        public void Share(string subject, string body) => Shared.Add((subject, body));
    }

    [Fact]
    public void Home_share_rate_and_page_buttons_hand_their_text_and_addresses_to_the_device()
    {
        using var rig = new MenuRig();
        rig.Click("auth/playOfflineBtn");
        var share = new ShareRecorder();
        rig.Game.Manager.shareSheet = share;
        var opened = new List<string>();
        // Addresses go into the list instead of a browser. The list keeps click order, so the
        // store listing must come before the page.
        rig.Game.Ui.openUrl = opened.Add;

        rig.Click("home/side/shareBtn");
        rig.Click("home/side/rateBtn");
        rig.Click("home/side/pageBtn");

        var (subject, body) = Assert.Single(share.Shared);
        Assert.Equal("Vonta", subject);
        Assert.Equal(StaticStrings.ShareScreenShotText_Home_GamePlay + " " + rig.Game.Ui.StoreListingAddress, body);
        Assert.Equal([rig.Game.Ui.StoreListingAddress, StaticStrings.FacebookPageURL], opened);
        Assert.Contains(StaticStrings.AndroidPackageName, rig.Game.Ui.StoreListingAddress);
    }
}
