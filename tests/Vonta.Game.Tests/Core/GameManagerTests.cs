/*
 * Covers the game manager's start-up settings, stored preferences, purchased coins awaiting a
 * save, room state and sharing, plus the game clock. GameManager is a static singleton, so every
 * test must begin and end with no instance; the constructor and Dispose see to that. Tests seed
 * Prefs or hook callbacks first, then call the manager and read back its fields, the callbacks or
 * the stored keys.
 */
using Vonta.Engine;
using Vonta.Game.Core;
using Vonta.Game.Gameplay;
using Vonta.Rules;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Game.Tests.Core;

public class GameManagerTests : IDisposable
{
    private readonly GameEngine _engine = new(seed: 3);

    /// <summary>
    /// Create hands back an existing instance, so one left by an earlier test would bring along its
    /// old engine and fields.
    /// </summary>
    public GameManagerTests() => GameManager.DestroyInstance();
    public void Dispose() => GameManager.DestroyInstance();

    [Fact]
    public void Fresh_install_plays_medium_in_english_and_asks_for_the_privacy_notice()
    {
        var gm = GameManager.Create(_engine);
        var asked = 0;
        gm.PrivacyNoticeRequested += () => asked++;
        gm.Start();
        Assert.Equal(DificultyLevel.MEDIUM, gm.dificultyLevel);
        Assert.Equal("MEDIUM", _engine.Prefs.GetString("DifficultyLevel"));
        Assert.Equal(E_LanguageType.ENGLISH, gm.languageType);
        Assert.Equal(1, asked);
        gm.AcceptPrivacyNotice();
        // Acceptance has to outlast the first Start: a second one must not raise the request
        // again, so the count stays at 1.
        gm.Start();
        Assert.Equal(1, asked);
    }

    /// <summary>
    /// Matching is case-sensitive, and whatever is not an exact name falls back to MEDIUM. That
    /// includes "3", which a plain enum parse would accept as a number.
    /// </summary>
    [Theory]
    [InlineData("EASY", DificultyLevel.EASY)]
    [InlineData("HARD", DificultyLevel.HARD)]
    [InlineData("MASTER", DificultyLevel.MASTER)]
    [InlineData("master", DificultyLevel.MEDIUM)]
    [InlineData("MEDIUM", DificultyLevel.MEDIUM)]
    [InlineData("medium", DificultyLevel.MEDIUM)]
    [InlineData("easy", DificultyLevel.MEDIUM)]
    [InlineData("3", DificultyLevel.MEDIUM)]
    public void Stored_difficulty_reads_exact_names_only(string stored, DificultyLevel expected)
    {
        _engine.Prefs.SetString("DifficultyLevel", stored);
        var gm = GameManager.Create(_engine);
        gm.Start();
        Assert.Equal(expected, gm.dificultyLevel);
    }

    [Fact]
    public void A_second_manager_is_discarded_and_the_first_keeps_its_fields()
    {
        var first = GameManager.Create(_engine);
        first.payoutCoins = 1;
        // The new engine passed here is ignored, since the existing manager is returned.
        var second = GameManager.Create(new GameEngine());
        Assert.Same(first, second);
        Assert.Equal(1, GameManager.instance!.payoutCoins);
    }

    /// <summary>
    /// A positive amount is sent again, and its key stays because sending is not yet saving. Zero,
    /// empty and negative values are dropped along with the key. Text that is not a number is
    /// neither sent nor removed.
    /// </summary>
    [Theory]
    [InlineData("0", false, false)]
    [InlineData("", false, false)]
    [InlineData("25", true, true)]
    [InlineData("-4", false, false)]
    [InlineData("lots", false, true)]
    public void Pending_purchased_coins_are_re_sent_or_cleared(string stored, bool resent, bool keyKept)
    {
        var gm = GameManager.Create(_engine);
        var sent = new List<int>();
        gm.resendPurchasedCoins = sent.Add;
        _engine.Prefs.SetString("CoinsPurchaseSavePending", stored);
        gm.CheckForSavedCoins();
        Assert.Equal(resent ? new[] { 25 } : [], sent);
        Assert.Equal(keyKept, _engine.Prefs.HasKey("CoinsPurchaseSavePending"));
    }

    [Fact]
    public void Leaving_a_room_clears_its_state()
    {
        var gm = GameManager.Create(_engine);
        // Everything is set away from its default first, so the checks below can pass only if
        // ResetAllData clears it.
        gm.roomJoined = gm.roomOwner = gm.joinedByID = gm.playingWithBots = true;
        gm.currentPlayersCount = 2;
        gm.ResetAllData();
        Assert.False(gm.roomJoined || gm.roomOwner || gm.joinedByID || gm.playingWithBots);
        Assert.Equal(0, gm.currentPlayersCount);
    }

    [Fact]
    public void Offline_lock_data_is_stored_as_compact_json()
    {
        var gm = GameManager.Create(_engine);
        gm.playerLevelDataContainer = new Account.PlayerLevelDataContainer
        {
            playerLevelData =
            [
                new() { e_GameVarient = E_GameVarient.Vonta_Basic, isLocked = false },
                new() { e_GameVarient = E_GameVarient.Vonta_Ngangu, isLocked = true },
            ],
        };
        gm.SaveOfflineLevelData();
        // The whole string is compared, so field names, their order, enums written as numbers and
        // the absence of spaces are all part of the stored format.
        Assert.Equal("{\"id\":\"\",\"playerLevelData\":[{\"e_GameVarient\":0,\"isLocked\":false,\"lostgames\":0},{\"e_GameVarient\":1,\"isLocked\":true,\"lostgames\":0}]}",
            _engine.Prefs.GetString("offline_level_data"));
    }

    [Fact]
    public void Share_sheet_gets_the_subject_and_text_after_the_frame_for_screenshots()
    {
        var gm = GameManager.Create(_engine);
        var shared = new List<(string, string)>();
        gm.shareSheet = new ShareRecorder(shared);
        gm.ShareScreenshotWithText("hello");
        // Nothing is shared during the call itself; the sheet opens on the next engine tick, once
        // the frame is done.
        Assert.Empty(shared);
        _engine.Tick(0.016f);
        Assert.Equal([("Vonta", "hello")], shared);
    }

    private sealed class ShareRecorder(List<(string, string)> shared) : Platform.IShareSheet
    {
        public void Share(string subject, string body) => shared.Add((subject, body));
    }

    [Theory]
    [InlineData(59, "00:00:59")]
    [InlineData(60, "00:01:00")]
    [InlineData(465, "00:07:45")]
    [InlineData(3600, "01:00:00")]
    public void Game_clock_counts_whole_seconds(int seconds, string shown)
    {
        var timer = new GameTimer();
        timer.StartGameTimer();
        // One update stands for one second, so 465 updates give 7 * 60 + 45, shown as 00:07:45.
        for (var i = 0; i < seconds; i++) timer.Update(1f);
        Assert.Equal(shown, timer.GetCurrentGameTime());
    }
}
