using Vonta.Engine;
using Vonta.Engine.Timing;
using Vonta.Engine.Tweens;
using Vonta.Game.Account;
using Vonta.Game.Ai;
using Vonta.Game.Audio;
using Vonta.Game.Board;
using Vonta.Game.Core;
using Vonta.Game.Hud;
using Vonta.Game.Platform;
using Vonta.Rules.Ai;

namespace Vonta.Game.Gameplay;

/// <summary>
/// Runs one game on the board: the opening, the first mover and the kings, turns, the clock, and the
/// end of the game with its result.
/// </summary>
public sealed partial class GameplayController
{
    public GameplayController(GameEngine engine)
    {
        Engine = engine;
        players = [new PlayerController(this, 0), new PlayerController(this, 1)];
        players[0].otherPlayer = players[1];
        players[1].otherPlayer = players[0];
        pace = new AnimationPace(engine);
        pace.Load();
        gameMenu = new GameMenu(this);
        LoadPalette();
        InitAssist();
        engine.Updated += Update;
    }

    public GameEngine Engine { get; }

    public readonly PlayerController[] players;
    public int currentPlayerIndex;
    public int currentboardIndex;
    public int king_bowl_index;
    public GameMenu? gameMenu;
    public readonly GameTimer gameTimer = new();
    public readonly CelebrationLight celebrationLight = new();
    public AIDecisionMaker aIDecisionMaker = new();
    /// <summary>The animation speed and the skip of the move on screen.</summary>
    public readonly AnimationPace pace;

    /// <summary>In a game against the computer, the computer plays side 0 too and the game runs by itself to its end.</summary>
    public bool autoplay;

    /// <summary>Whether the computer chooses this side's moves (and directions) in this game.</summary>
    public bool ComputerPlays(int side) => GM.playingWithBots && (side == 1 || autoplay);

    public readonly BoardMarker activeBowlParticle = new();
    public readonly BoardMarker frontBowlParticle = new();
    public readonly BoardMarker backBowlParticle = new();
    public float normal_ball_scale = 1f;
    public float king_ball_scale = 1.35f;
    public string[] timeText = ["00:00:00"];

    /// <summary>Rotation (degrees about the horizontal axis) of the two board anchors.</summary>
    public readonly float[] gameBoardAnchorAngles = new float[2];
    public readonly bool[] gameBoardVisible = new bool[2];
    public bool sideOneOnAnchor;
    /// <summary>"initcam_mobile" or "initcam_ipads" while the camera's intro plays; null once fixed.</summary>
    public string? cameraIntro;
    public double cameraIntroStartedAt;

    // Ways out to the rest of the game; each is filled by the subsystem that owns it.
    public IAlertPresenter? alerts;
    public IRoomEventSender? roomEvents;
    public IBackendEvents? backendEvents;
    public IStatisticsService? statistics;
    public IGameResultsService? gameResults;

    /// <summary>This game's moves, sent for the server's replay at the end of a bot-fallback game.</summary>
    public readonly GameMoveLog moveLog = new();
    public Func<bool> IsInSyncMode = () => Online.PlayerConnectionManager.instance?.inSyncMode ?? false;
    public Func<bool> IsStatisticsOpen = () => false;
    /// <summary>Shows the direction menu for a side and calls back with the chosen direction.</summary>
    public Action<PlayerController, Action<int>>? twoWayMenu;
    /// <summary>Closes the direction menu without a choice (a different bowl was tapped, or the choice was cancelled).</summary>
    public Action? closeTwoWayMenu;
    public Action<int>? showFinishGameMenu;
    public Action? hideGameScreen;
    public Action? leaveToMenus;
    public Action? clearGraph;
    public Action<int, int>? addGraphPoint;
    public Action? sendBoardData;
    public Action? closeBanner;
    public Action? showBanner;
    public Func<string, string?>? roomProperty;
    public Action? stopMenuMusic;
    public Action<int>? showPlayerProfile;
    public Func<float> screenAspect = () => 16f / 9f;
    public Func<double, string> largeNumberName = v => ((long)v).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public event Action? GameStarted;
    public event Action<int>? GameWon;
    public event Action? GameDrawn;

    private static GameManager GM => GameManager.instance ?? throw new InvalidOperationException("GameManager is not created");

    private void Update(float dt)
    {
        ReplayEarlyMoves();
        ApplyHeldBoard();
        if (ClockPaused)
        {
            // The player's thinking time does not run on either, so the move's time factor is unchanged.
            players[currentPlayerIndex].startTurnTime += dt;
        }
        else gameTimer.Update(dt);
        var now = gameTimer.GetCurrentGameTime();
        for (var i = 0; i < timeText.Length; i++) timeText[i] = now;
    }

    /// <summary>The in-game menu is open in a game nobody else waits on (against the computer, or two at one screen).</summary>
    public bool ClockPaused =>
        gameTimer.startTimer && IsStatisticsOpen()
        && GameManager.instance?.e_GameplayType is E_GameplayType.PLAYWITH_COMPUTER or E_GameplayType.LOCAL_MULTIPLAYER;

    public void Init()
    {
        _heldBoard = null;
        // The last game's time would otherwise show until this game starts its clock.
        gameTimer.Clear();
        for (var i = 0; i < timeText.Length; i++) timeText[i] = gameTimer.GetCurrentGameTime();
        stopMenuMusic?.Invoke();
        gameBoardVisible[0] = gameBoardVisible[1] = false;
        gameBoardAnchorAngles[0] = gameBoardAnchorAngles[1] = 0;
        foreach (var p in players) p.ResetBowlStoneCountUI();

        cameraIntro = screenAspect() > 1.4f ? "initcam_mobile" : "initcam_ipads";
        cameraIntroStartedAt = Engine.Time;

        if (currentboardIndex == 0)
        {
            gameBoardAnchorAngles[0] = 0;
            sideOneOnAnchor = true;
            gameBoardAnchorAngles[0] = -163;
            AnimateAnchor(-163, 0, Ease.EaseInSine);
        }
        else
        {
            AnimateAnchor(0, 240, Ease.EaseInOutSine);
        }
        gameBoardVisible[currentboardIndex] = true;
        clearGraph?.Invoke();
        showBanner?.Invoke();
    }

    /// <summary>The opening turn of the board, over the tween's default second.</summary>
    private void AnimateAnchor(float from, float to, Ease ease) =>
        Engine.Tweens.Value(gameBoardAnchorAngles, from, to)
            .SetEase(ease)
            .OnStep(BoardAnchorRotationUpdate)
            .OnComplete(OnBoardRotationComplete);

    public void BoardAnchorRotationUpdate(float value) => gameBoardAnchorAngles[currentboardIndex] = value;

    public void OnBoardRotationComplete()
    {
        sideOneOnAnchor = false;
        gameBoardVisible[1] = currentboardIndex == 1 && gameBoardVisible[1];
        Engine.Schedule(0.5, StartGame, nameof(StartGame));
    }

    /// <summary>The camera's intro ends: it stays fixed above the board.</summary>
    public void OnCameraAnimationComplete() => cameraIntro = null;

    public void StartGame()
    {
        var gm = GM;
        Online.PlayerConnectionManager.instance?.ClearLists();
        gm.gameRunning = true;
        turnsPassed = 0;
        gameStartedAt = Engine.Time;
        var online = gm.e_GameplayType is E_GameplayType.PLAYWITH_FRIEND or E_GameplayType.ONLINE_MULTIPLAYER;
        currentPlayerIndex = online ? (gm.roomOwner ? 0 : 1) : Engine.Random.Range(0, 2);
        // A rematch swaps who begins (the draw above still happens, so the random sequence stays the same).
        if (nextFirstSide is { } first) currentPlayerIndex = first;
        nextFirstSide = null;
        firstSide = currentPlayerIndex;
        endReason = GameEndReason.None;
        lastWinner = null;
        if (gameMenu is not null) gameMenu.endLine = null;

        if (online)
        {
            var ki = roomProperty?.Invoke("ki");
            king_bowl_index = ki is not null && int.TryParse(ki, out var k) && k is >= 0 and < 10 ? k : 5;
        }
        else
        {
            king_bowl_index = Engine.Random.Range(0, 10);
        }

        moveLog.Start(gm.e_GameVarient, currentPlayerIndex, king_bowl_index);
        players[0].Init(currentPlayerIndex == 0);
        players[1].Init(currentPlayerIndex != 0);
        gameMenu?.Init();
        gameMenu?.ChangeTurn(currentPlayerIndex);
        gameTimer.StartGameTimer();
        SoundManager.instance?.Play_IngameBgMusicClip();

        if (!gm.isOfflineMode && backendEvents is { } events)
        {
            var word = gm.e_GameplayType switch
            {
                E_GameplayType.LOCAL_MULTIPLAYER => "localmultiplayer",
                E_GameplayType.PLAYWITH_COMPUTER => "computer",
                E_GameplayType.PLAYWITH_FRIEND => "playwithfriend",
                E_GameplayType.ONLINE_MULTIPLAYER => "onlinemultiplayer",
                _ => "",
            };
            void Done(string? error)
            {
                if (error is null) Engine.Log.Message("Success");
                else Engine.Log.Warning(error);
            }
            events.WritePlayerEvent("game_mode_" + word, Done);
            events.WritePlayerEvent("variant_" + gm.e_GameVarient, Done);
        }
        GameStarted?.Invoke();
    }

    /// <summary>Finish the move on screen at once (a click on the board or the skip key); nothing else changes.</summary>
    public void SkipAnimation() => pace.Skip(players.Any(p => p.isTurnActive || p.sowingRoutine is not null));

    /// <summary>Turns passed in this game, and when it started (engine seconds): a finished game made turnsPassed + 1 moves.</summary>
    public int turnsPassed;
    public double gameStartedAt;

    public void ChangeTurn()
    {
        turnsPassed++;
        addGraphPoint?.Invoke(players[0].GetTotalBalls(), players[1].GetTotalBalls());
        currentPlayerIndex = (currentPlayerIndex + 1) % 2;
        players[currentPlayerIndex].OnMyTurn();
        gameMenu?.ChangeTurn(currentPlayerIndex);
        sendBoardData?.Invoke();
    }

    internal void ShowTwoWayMenu(PlayerController side, Action<int> callback)
    {
        SoundManager.instance?.Play_BeepClip();
        if (twoWayMenu is null)
        {
            Engine.Log.Warning("No direction menu on this screen");
            return;
        }
        twoWayMenu(side, callback);
    }

    public void OnGameWin(int playerID)
    {
        var gm = GM;
        NoteWin(playerID);
        // Before the game is finished: finishing clears the bot-game flag.
        SubmitBotGame();
        OnFinishGame();
        Engine.Log.Message(playerID + " Player won");
        showFinishGameMenu?.Invoke(playerID);
        GameWon?.Invoke(playerID);

        if (!gm.isOfflineMode && gm.e_GameplayType != E_GameplayType.LOCAL_MULTIPLAYER)
        {
            if (playerID == 1)
            {
                AddGameLostRequest(1);
            }
            else
            {
                AddGameWonRequest(1);
                if (gm.e_GameplayType is E_GameplayType.PLAYWITH_FRIEND or E_GameplayType.ONLINE_MULTIPLAYER)
                {
                    // The server pays the stakes it held; a computer-played opponent staked nothing, so its games pay nothing.
                    var coins = gm.playingWithBots ? 0 : 2 * gm.payoutCoins;
                    Engine.Log.Message("vonta_coin " + coins);
                    gm.addCoinsRequest?.Invoke(coins);
                    if (coins > 0)
                    {
                        alerts?.ShowAlert(new Dictionary<string, string>
                        {
                            ["title"] = "vonta_coin_title_Text",
                            ["message"] = "coins_won_Text",
                            ["messageargs"] = coins.ToString(System.Globalization.CultureInfo.InvariantCulture),
                            ["button1title"] = "ok_title_Text",
                        }, this);
                    }
                }
                SendLeaderboard();
            }
        }
        closeBanner?.Invoke();
    }

    private void SendLeaderboard()
    {
        if (statistics is null) return;
        statistics.UpdatePlayerStatistic("leaderboard", players[0].totalScore, (ok, error) =>
        {
            if (!ok)
            {
                Engine.Log.Warning(error);
                return;
            }
            Engine.Log.Message("User leaderboard statistics updated");
            statistics.GetPlayerStatistics(["leaderboard"], (ok2, error2, values) =>
            {
                if (!ok2)
                {
                    Engine.Log.Warning(error2);
                    return;
                }
                Engine.Log.Message("got leaderboard succesfully");
                foreach (var (name, value) in values)
                    if (name == "leaderboard") AddScoreRequest(largeNumberName(value));
            });
        });
    }

    public void AddGameWonRequest(int count) => AddToCounter(MyPlayerData.PlayerWonGamesKey, GM.myPlayerData.GetWonGameCount(), count);

    public void AddGameLostRequest(int count) => AddToCounter(MyPlayerData.PlayerLostGamesKey, GM.myPlayerData.GetLostGameCount(), count);

    private static void AddToCounter(string key, string current, int count)
    {
        var value = int.TryParse(current, out var n) ? n : 0;
        GM.myPlayerData.UpdateUserData(new Dictionary<string, string> { [key] = (value + count).ToString(System.Globalization.CultureInfo.InvariantCulture) });
    }

    public void AddScoreRequest(string value) =>
        GM.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.PlayerTotalScoreKey] = value });

    public void OnDrawSituation()
    {
        Engine.Log.Message("Draw");
        NoteDraw();
        // The alert's text is fixed; the line behind it says which draw this was.
        if (gameMenu is not null) gameMenu.endLine = EndReason();
        SubmitBotGame();
        GameDrawn?.Invoke();
        alerts?.ShowAlert(new Dictionary<string, string>
        {
            ["title"] = "game_finished_title_Text",
            ["message"] = "draw_message_Text",
            ["button1title"] = "ok_title_Text",
            ["button1callback"] = nameof(OnClicK_Drawbtn),
        }, this);
    }

    /// <summary>
    /// A finished game against the matchmaking fallback's computer opponent counts only once the server
    /// has replayed its moves; the move list goes there at the game's end.
    /// </summary>
    private void SubmitBotGame()
    {
        var gm = GM;
        if (gm.isOfflineMode || !gm.playingWithBots || gm.e_GameplayType != E_GameplayType.ONLINE_MULTIPLAYER
            || gameResults is not { } service || moveLog.Count == 0)
            return;
        var record = moveLog.ToBotGame(gm.privateRoomID);
        Engine.Log.Message("Submitting the bot game " + record.GameId + " (" + record.Moves.Count + " moves)");
        service.SubmitBotGame(record, error =>
        {
            if (error is null) Engine.Log.Message("Bot game recorded " + record.GameId);
            else Engine.Log.Warning("Bot game not recorded: " + error);
        });
    }

    public void OnClicK_Drawbtn()
    {
        OnFinishGame();
        leaveToMenus?.Invoke();
    }

    public void OnFinishGame()
    {
        SoundManager.instance?.Stop_IngameBgMusicClip();
        var gm = GM;
        gm.playingWithBots = false;
        gm.gameRunning = false;
        hideGameScreen?.Invoke();
    }

    public void ResetGame()
    {
        pace.EndMove();
        gameTimer.StopGameTimer();
        players[0].ResetAll();
        players[1].ResetAll();
        frontBowlParticle.Hide();
        backBowlParticle.Hide();
        activeBowlParticle.Hide();
        HideHint();
    }

    /// <summary>A player's panel was tapped: the profile popup, only in games against real people online.</summary>
    public void OnClick_ShowPlayerProfile(int playerID)
    {
        var gm = GM;
        if (gm.e_GameplayType is E_GameplayType.LOCAL_MULTIPLAYER or E_GameplayType.PLAYWITH_COMPUTER || gm.isOfflineMode) return;
        showPlayerProfile?.Invoke(playerID);
    }

    /// <summary>The room service reports that the other player left.</summary>
    public void OnPlayerLeftRoom(string playerName)
    {
        Engine.Log.Message("PLAYER DISCONNECTED " + playerName);
        if (!GM.gameRunning) return;
        endReason = GameEndReason.OpponentLeft;
        OnGameWin(0);
    }

    /// <summary>The board as plain counts (side 0 first).</summary>
    public BoardState Snapshot() => players[0].Snapshot();
}
