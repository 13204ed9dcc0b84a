using System.Globalization;
using Vonta.Engine.Ui;
using Vonta.Game.Core;
using Vonta.Game.Hud;

namespace Vonta.Game.Menus;

public sealed partial class UIManager
{
    /// <summary>Fills both seats for the gameplay type and starts the game.</summary>
    public void ShowGameMenu(E_GameplayType value)
    {
        var gm = GM;
        localMultiplayerNameMenu.root.SetActive(false);
        chooseGameMenu.Close();
        homeMenu.SetActive(false);
        bg.SetActive(false);
        commonMenu.SetActive(false);
        Title("game_menu_title");

        var me = gameplayController.players[0];
        var other = gameplayController.players[1];
        if (value == E_GameplayType.LOCAL_MULTIPLAYER)
        {
            me.avatarMy = localMultiplayerNameMenu.player1AvatarImage.ImageKey is { } k1 ? new Platform.Picture(k1) : null;
            me.playerName = localMultiplayerNameMenu.player1InputField.Text;
        }
        else
        {
            me.avatarMy = gm.avatarMy;
            me.playerName = gm.nameMy;
        }
        var record = gm.myPlayerData;
        me.current_Country_Index = record.GetCountryIndex();
        me.career_totalScore = record.GetTotalScore();
        me.career_wonGames = record.GetWonGameCount();
        me.career_lostGames = record.GetLostGameCount();

        switch (value)
        {
            case E_GameplayType.LOCAL_MULTIPLAYER:
                other.avatarMy = localMultiplayerNameMenu.player2AvatarImage.ImageKey is { } k2 ? new Platform.Picture(k2) : null;
                other.playerName = localMultiplayerNameMenu.player2InputField.Text;
                other.isComputer = false;
                // The second player at this device has not said where they are from.
                other.current_Country_Index = NoCountry;
                break;
            case E_GameplayType.PLAYWITH_COMPUTER:
                other.avatarMy = Avatar(_engine.Random.Range(1, AvatarCount));
                other.playerName = "Computer";
                other.isComputer = true;
                other.current_Country_Index = ComputerCountry;
                InventComputerCareer(other, record);
                break;
            case E_GameplayType.PLAYWITH_FRIEND:
            case E_GameplayType.ONLINE_MULTIPLAYER:
                other.avatarMy = gm.opponentsAvatar;
                other.playerName = gm.opponentsName;
                other.isComputer = false;
                other.current_Country_Index = gm.opponentsCountryIndex;
                other.career_totalScore = gm.opponentsTotalScore;
                other.career_wonGames = gm.opponentsWonGames;
                other.career_lostGames = gm.opponentsLostGames;
                break;
            default:
                _engine.Log.Warning("No Condition found for ShowGameMenu");
                break;
        }
        // Filled now, not when the opening ends: no blank cards, bare title or stray buttons meanwhile.
        gameMenu.Init();
        gameplayController.Init();
    }

    /// <summary>A career near the player's own, so the computer looks like a peer.</summary>
    private void InventComputerCareer(Board.PlayerController computer, Account.MyPlayerData record)
    {
        var w = ParseCount(record.GetWonGameCount());
        var l = ParseCount(record.GetLostGameCount());
        int Range(int a, int b) => b <= a ? a : _engine.Random.Range(a, b);
        var d1 = Range(3, 6);
        var d2 = Range(3, 6);
        var won = Range(Math.Max(0, w - d1), w + d2);
        var d3 = Range(3, 6);
        var d4 = Range(3, 6);
        var lost = Range(Math.Max(0, l - d3), l + d4);
        computer.career_wonGames = won.ToString(CultureInfo.InvariantCulture);
        computer.career_totalScore = (2 * won).ToString(CultureInfo.InvariantCulture);
        computer.career_lostGames = lost.ToString(CultureInfo.InvariantCulture);
    }

    // A damaged counter in the record counts as none.
    private static int ParseCount(string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n : 0;

    // ---- Two-way direction picker ----

    public void ShowTwoWayMenu(Action<int> action)
    {
        Audio.SoundManager.instance?.Play_BeepClip();
        ShowTwoWayPicker(action);
    }

    /// <summary>The picker without its cue: the game controller has already beeped.</summary>
    internal void ShowTwoWayPicker(Action<int> action)
    {
        TwoWayAction = action;
        SetTwoWayMenuShown(true);
        twoWayPlayer0Panel.SetActive(false);
        twoWayPlayer1Panel.SetActive(false);
        var bowl = _engine.Prefs.GetInt("selected_bowl_index");
        foreach (var ring in two_way_outerCircles) ring.ImageKey = "bowl_" + bowl.ToString(CultureInfo.InvariantCulture);
        var seat1 = GM.e_GameplayType == E_GameplayType.LOCAL_MULTIPLAYER && gameplayController.currentPlayerIndex == 1;
        (seat1 ? twoWayPlayer1Panel : twoWayPlayer0Panel).SetActive(true);
        // Until a direction is picked the other bowls stay on offer: tapping one chooses again.
        gameplayController.players[gameplayController.currentPlayerIndex].OfferBowlsAgain();
    }

    /// <summary>Raised when the direction picker opens (true) or closes: the advert banner in its corner makes way.</summary>
    public event Action<bool>? TwoWayMenuShown;

    /// <summary>Closes the picker without a choice or a new offer of the bowls (the game moved on).</summary>
    public void HideTwoWayPicker()
    {
        SetTwoWayMenuShown(false);
        TwoWayAction = null;
    }

    private void SetTwoWayMenuShown(bool shown)
    {
        var was = twoWayMenu.ActiveSelf;
        twoWayMenu.SetActive(shown);
        if (was != shown) TwoWayMenuShown?.Invoke(shown);
    }

    public bool IsTwoWayPickerOpen => twoWayMenu.ActiveSelf && TwoWayAction is not null;

    /// <summary>Closes the direction picker without a choice; with <paramref name="reoffer"/> the bowls are offered again.</summary>
    public void CancelTwoWayPicker(bool reoffer = true)
    {
        if (!twoWayMenu.ActiveSelf) return;
        SetTwoWayMenuShown(false);
        TwoWayAction = null;
        if (reoffer) gameplayController.players[gameplayController.currentPlayerIndex].OfferBowlsAgain();
    }

    public void OnClick_GamePlayTwoWayBtn(int id)
    {
        if (!IsTwoWayPickerOpen) return;
        SetTwoWayMenuShown(false);
        var action = TwoWayAction;
        TwoWayAction = null;
        action?.Invoke(id);
    }

    // ---- Statistics and graph ----

    /// <summary>Whether the main camera draws the board; off while the graph camera shows the graph.</summary>
    public bool mainCameraEnabled = true;
    /// <summary>Shows an interstitial advert if one is ready (the advertising component fills it).</summary>
    public Action? showInterstitial;

    public void OnClick_GamePlayStatisticsBtn()
    {
        Audio.SoundManager.instance?.Play_TapClip();
        ShowStatisticsMenu();
    }

    public void ShowStatisticsMenu()
    {
        gameMenu.root.SetActive(false);
        commonMenu.SetActive(false);
        statisticsMenu.Init();
        gameplayController.showBanner?.Invoke();
    }

    public void OnClick_GamePlayGraphBtn()
    {
        Audio.SoundManager.instance?.Play_TapClip();
        gameMenu.root.SetActive(false);
        graphMenu.root.SetActive(true);
        if (GM.e_GameplayType == E_GameplayType.LOCAL_MULTIPLAYER)
        {
            graphRotateBtn.SetActive(true);
            isviewrotated = gameplayController.currentPlayerIndex == 1;
        }
        else
        {
            // A turn left over from an earlier local game must not carry into this one.
            graphRotateBtn.SetActive(false);
            isviewrotated = false;
        }
        TurnGraph();
        mainCameraEnabled = false;
        _engine.Schedule(0.1, () =>
        {
            // Left again within the delay: the graph camera stays off.
            if (!graphMenu.root.ActiveSelf) return;
            graphMenu.ShowGraph();
            gameplayController.showBanner?.Invoke();
        }, "ShowGraph");
    }

    public void OnClick_GraphRotateBtn()
    {
        Audio.SoundManager.instance?.Play_TapClip();
        isviewrotated = !isviewrotated;
        TurnGraph();
    }

    private void TurnGraph()
    {
        var angle = isviewrotated ? 180f : 0f;
        graphMenu.content.Rotation = angle;
        if (BarGraphManager.instance is { } graph) graph.cameraObjRotation = angle;
    }

    public void OnClick_GraphBackBtn()
    {
        Audio.SoundManager.instance?.Play_TapClip();
        mainCameraEnabled = true;
        if (GM.gameRunning) gameMenu.root.SetActive(true);
        HideGraph();
    }

    private void HideGraph()
    {
        graphMenu.root.SetActive(false);
        if (BarGraphManager.instance is { } graph) graph.cameraObjActive = false;
        mainCameraEnabled = true;
    }

    /// <summary>The game screen goes away when a game ends (won, drawn or quit).</summary>
    public void HideGameScreen()
    {
        gameMenu.root.SetActive(false);
        // Pages opened over the game close with it, so a game won meanwhile shows its result.
        statisticsMenu.root.SetActive(false);
        playerProfileMenu.root.SetActive(false);
        if (graphMenu.root.ActiveSelf) HideGraph();
        SetTwoWayMenuShown(false);
        TwoWayAction = null;
    }

    // ---- Finish screen ----

    public void ShowFinishGameMenu(int playerID)
    {
        Audio.SoundManager.instance?.Play_CelebrationClip();
        bg.SetActive(true);
        commonMenu.SetActive(true);
        gameMenu.root.SetActive(false);
        Title("gamefinished_menu_title");
        finishGameMenu.Init(playerID);
        finishRatings.Show(playerID);
    }

    public void OnClick_FinishGameBackBtn()
    {
        gameplayController.ResetGame();
        var sound = Audio.SoundManager.instance;
        sound?.Play_TapClip();
        sound?.Play_BackgroundClip();
        sound?.Stop_CelebrationClip();
        finishGameMenu.root.SetActive(false);
        HideGameScreen();
        ShowHomeMenu();
        showInterstitial?.Invoke();
        var gm = GM;
        if (gm.e_GameplayType is E_GameplayType.PLAYWITH_FRIEND or E_GameplayType.ONLINE_MULTIPLAYER && (gm.roomCreated || gm.roomJoined))
            leaveRoom?.Invoke();
    }

    /// <summary>
    /// The same variant again against the same opponent, seats swapped: the side that moved second
    /// begins, and two players at one screen change places (name and picture).
    /// </summary>
    public void OnClick_FinishGameRematchBtn()
    {
        var gm = GM;
        if (gm.e_GameplayType is E_GameplayType.PLAYWITH_FRIEND or E_GameplayType.ONLINE_MULTIPLAYER)
        {
            // Online the other player must accept first; the room logic opens the board when both agreed.
            Audio.SoundManager.instance?.Play_TapClip();
            onlineRematch?.Invoke();
            return;
        }
        if (!gameplayController.CanRematch) return;
        var type = gm.e_GameplayType;
        Audio.SoundManager.instance?.Play_TapClip();
        LeaveFinishScreenForRematch();
        if (type == E_GameplayType.LOCAL_MULTIPLAYER)
        {
            var names = localMultiplayerNameMenu;
            (names.player1InputField.Text, names.player2InputField.Text) = (names.player2InputField.Text, names.player1InputField.Text);
            (names.player1AvatarImage.ImageKey, names.player2AvatarImage.ImageKey) = (names.player2AvatarImage.ImageKey, names.player1AvatarImage.ImageKey);
            // The seats moved with the people: who went second last time now sits in seat 0 and begins.
            gameplayController.nextFirstSide = gameplayController.firstSide;
        }
        else
        {
            gameplayController.nextFirstSide = 1 - gameplayController.firstSide;
            gm.playingWithBots = true;
        }
        gm.e_GameplayType = type;
        var opponentPicture = gameplayController.players[1].avatarMy;
        ShowGameMenu(type);
        if (type == E_GameplayType.PLAYWITH_COMPUTER)
        {
            // The same computer opponent, not a new face.
            gameplayController.players[1].avatarMy = opponentPicture;
            gameMenu.UpdatePlayer2();
        }
    }

    /// <summary>Closes the finish screen and the last game's board before the rematch's board opens.</summary>
    public void LeaveFinishScreenForRematch()
    {
        gameplayController.ResetGame();
        Audio.SoundManager.instance?.Stop_CelebrationClip();
        finishGameMenu.root.SetActive(false);
        HideGameScreen();
    }

    /// <summary>Asks the other player of a finished online game for a rematch, or accepts theirs (the room logic fills it).</summary>
    public Action? onlineRematch;

    /// <summary>Leaves the room of a finished online game (the room service fills it).</summary>
    public Action? leaveRoom;

    public void OnClick_FinishGameShareScreenShot()
    {
        Audio.SoundManager.instance?.Play_TapClip();
        GM.ShareScreenshotWithText(StaticStrings.ShareScreenShotText_FinishedGame + " " + StoreListingAddress);
    }

    /// <summary>The store page of the game; a deployment setting.</summary>
    public void OnClick_HomeShareScreenShot()
    {
        Sound?.Play_TapClip();
        GM.ShareText(StaticStrings.ShareScreenShotText_Home_GamePlay + " " + StoreListingAddress);
    }

    /// <summary>The store page to rate the game; the desktop opens the web listing, as no store app is there.</summary>
    public void OnClick_HomeRateApp()
    {
        Sound?.Play_TapClip();
        openUrl?.Invoke(StoreListingAddress);
    }

    public void OnClick_OpenFacebook()
    {
        Sound?.Play_TapClip();
        openUrl?.Invoke(StaticStrings.FacebookPageURL);
    }

    public string StoreListingAddress = "https://play.google.com/store/apps/details?id=" + StaticStrings.AndroidPackageName;
}
