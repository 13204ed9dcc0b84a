using System.Globalization;
using System.Text.Json;
using Vonta.Engine;
using Vonta.Game.Account;
using Vonta.Game.Gameplay;
using Vonta.Game.Platform;

namespace Vonta.Game.Core;

/// <summary>The process-wide game state every screen, rule and network handler reads and writes.</summary>
public sealed class GameManager
{
    public enum E_TournamentType { Local = 0, International = 1 }

    public enum E_AdminLoginStatus { Initiated = 0, Failed = 1, Success = 2 }

    public static GameManager? instance { get; private set; }

    /// <summary>
    /// Creates the shared instance; a second creation (the first scene reloaded) is discarded and the
    /// first instance, with its fields, survives.
    /// </summary>
    public static GameManager Create(GameEngine engine)
    {
        if (instance is { } existing)
        {
            engine.Log.Message("GameManager already exists; the new one is destroyed");
            return existing;
        }
        instance = new GameManager(engine);
        return instance;
    }

    /// <summary>Ends the run: the next Create makes a fresh instance (tests, shutdown).</summary>
    public static void DestroyInstance() => instance = null;

    private GameManager(GameEngine engine)
    {
        Engine = engine;
        // The board takes one touch at a time; the desktop feeds a single pointer anyway.
        MultiTouchEnabled = false;
    }

    public GameEngine Engine { get; }
    public bool MultiTouchEnabled { get; private set; }

    /// <summary>Raised at start-up when the privacy notice must be shown (the menus show the panel).</summary>
    public event Action? PrivacyNoticeRequested;

    public IShareSheet? shareSheet;

    public string AppVersion = "1";
    public GameplayController? gameplayController;
    public E_LanguageType languageType = E_LanguageType.ENGLISH;
    public E_GameVarient e_GameVarient = E_GameVarient.Vonta_Basic;
    public E_TournamentType e_TournamentType = E_TournamentType.Local;
    public E_AdminLoginStatus e_AdminLoginStatus = E_AdminLoginStatus.Initiated;
    public string[] variantNames = ["Vonta Basic", "Vonta Ngangu", "Vonta Wela", "Vonta 2-Way", "Vonta 2-Way Advance", "Vonta Wave", "Vonta 2-Way + Wave", "Vonta King"];
    public MyPlayerData myPlayerData = new();
    public string invitationID = "";
    public List<string[]> friendsStatuses = new();
    public string nameMy = "";
    public Picture? avatarMy;
    public string avatarMyUrl = "";
    public string facebookIDMy = "";
    public string current_Country_Index = "0";
    public Picture? facebookAvatar;
    public bool logged;
    public bool LinkFbAccount;
    public E_GameplayType e_GameplayType = E_GameplayType.NONE;
    public int payoutCoins = 15000000;
    public string privateRoomID = "";
    public bool roomOwner;
    public int currentPlayersCount;
    public int requiredPlayers = 2;
    public string opponentsID = "";
    public string opponentsName = "";
    public string opponentsCoins = "";
    public string opponentsTotalScore = "";
    public string opponentsWonGames = "";
    public string opponentsLostGames = "";
    public string opponentsCountryIndex = "";
    public Picture? opponentsAvatar;
    public bool joinedByID;
    public int firstPlayerInGame;
    public bool playingWithBots;
    public bool roomCreated;
    public bool roomJoined;
    public List<string> friendsIDForStatus = new();
    public bool gameRunning;
    public bool isOfflineMode;
    public PlayerLevelDataContainer? playerLevelDataContainer;
    public bool alllevelunlocked;
    public DificultyLevel dificultyLevel = DificultyLevel.MEDIUM;

    /// <summary>Reads the stored difficulty and asks for the privacy notice when its version changed.</summary>
    public void Start()
    {
        var prefs = Engine.Prefs;
        var stored = prefs.GetString(StaticStrings.DifficultyLevel, "");
        if (string.IsNullOrEmpty(stored))
        {
            dificultyLevel = DificultyLevel.MEDIUM;
            prefs.SetString(StaticStrings.DifficultyLevel, nameof(DificultyLevel.MEDIUM));
            prefs.Save();
        }
        else
        {
            // Only the exact upper-case names pick EASY, HARD or MASTER; anything else plays MEDIUM.
            dificultyLevel = stored switch
            {
                "EASY" => DificultyLevel.EASY,
                "HARD" => DificultyLevel.HARD,
                "MASTER" => DificultyLevel.MASTER,
                _ => DificultyLevel.MEDIUM,
            };
        }

        if (!prefs.HasKey(StaticStrings.AppVersionKey) || prefs.GetString(StaticStrings.AppVersionKey) != AppVersion)
            PrivacyNoticeRequested?.Invoke();
    }

    /// <summary>The privacy panel's accept button: the notice shows once per version.</summary>
    public void AcceptPrivacyNotice()
    {
        Engine.Prefs.SetString(StaticStrings.AppVersionKey, AppVersion);
        Engine.Prefs.Save();
        PrivacyNoticeDone?.Invoke();
    }

    /// <summary>Raised once the player has accepted the privacy notice.</summary>
    public event Action? PrivacyNoticeDone;

    public bool PrivacyNoticeAccepted => Engine.Prefs.GetString(StaticStrings.AppVersionKey, "") == AppVersion;

    /// <summary>Whether a notice of an earlier version was accepted on this device (so this one has changed).</summary>
    public bool PrivacyNoticeSeenBefore => Engine.Prefs.GetString(StaticStrings.AppVersionKey, "").Length > 0;

    /// <summary>Coins the server has paid (rewards, a won game): the account manager reads the balance back.</summary>
    public Action<int>? addCoinsRequest;

    /// <summary>Hook for the purchase controller, which re-sends a purchase whose credit was not confirmed.</summary>
    public Action<int>? resendPurchasedCoins;

    public void CheckForSavedCoins()
    {
        var prefs = Engine.Prefs;
        var log = Engine.Log;
        if (!prefs.HasKey(StaticStrings.CoinsPurchaseSavePendingKey)) return;
        log.Message("has key CoinsPurchaseSavePending");
        var value = prefs.GetString(StaticStrings.CoinsPurchaseSavePendingKey);
        if (!string.IsNullOrEmpty(value))
        {
            log.Message("CoinsPurchaseSavePending is not null");
            if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount))
            {
                if (amount > 0)
                {
                    log.Message("CoinsPurchaseSavePending " + amount);
                    resendPurchasedCoins?.Invoke(amount);
                    return;
                }
            }
            else
            {
                // Only the purchase code writes this key, always as decimal text. Anything else cannot be a
                // real pending amount; keep it for inspection rather than deleting a possible purchase.
                log.Warning("CoinsPurchaseSavePending holds no decimal amount: " + value);
                return;
            }
        }
        prefs.DeleteKey(StaticStrings.CoinsPurchaseSavePendingKey);
        prefs.Save();
    }

    public void ResetAllData()
    {
        roomJoined = false;
        roomOwner = false;
        joinedByID = false;
        playingWithBots = false;
        currentPlayersCount = 0;
    }

    public void SaveOfflineLevelData()
    {
        if (playerLevelDataContainer is null) return;
        Engine.Prefs.SetString(StaticStrings.OfflineLevelDataKey, JsonSerializer.Serialize(playerLevelDataContainer, PlayerLevelDataContainer.JsonOptions));
        Engine.Prefs.Save();
    }

    public void ShareText(string text)
    {
        if (shareSheet is null)
        {
            Engine.Log.Warning("No share sheet on this device");
            return;
        }
        shareSheet.Share("Vonta", text);
    }

    /// <summary>Waits for the frame to be drawn first; only the text is shared.</summary>
    public void ShareScreenshotWithText(string text)
    {
        Engine.StartRoutine(ShareAfterFrame(text), "ShareScreenshotWithText");
    }

    private IEnumerable<Vonta.Engine.Timing.Wait?> ShareAfterFrame(string text)
    {
        yield return Vonta.Engine.Timing.Wait.EndOfFrame;
        ShareText(text);
    }
}
