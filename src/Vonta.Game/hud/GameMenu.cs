using System.Globalization;
using System.Numerics;
using Vonta.Engine;
using Vonta.Engine.Scene;
using Vonta.Engine.Timing;
using Vonta.Engine.Tweens;
using Vonta.Engine.Ui;
using Vonta.Game.Core;
using Vonta.Game.Gameplay;
using Vonta.Game.I18n;
using Vonta.Game.Menus;

namespace Vonta.Game.Hud;

/// <summary>
/// The game screen's overlay: the variant title, a panel per player (picture, name, stones, points,
/// turn highlight), the game clocks and the computer's sliding warning.
/// </summary>
public partial class GameMenu
{
    public GameMenu(GameplayController controller)
    {
        gameplayController = controller;
        _engine = controller.Engine;
        root = new UiNode("game").Stretch();
        root.SetActive(false);
        Build();
        HideAiMessage();
        _engine.Updated += Update;
    }

    private readonly GameEngine _engine;
    public readonly GameplayController gameplayController;

    /// <summary>The HUD's own node; the menus place it among the screens.</summary>
    public readonly UiNode root;

    public PlayerInfo player1 = null!;
    public PlayerInfo[] player2 = null!;
    public Button[] graphButtons = null!;
    public Button menuButton = null!;
    public UiNode localMultiplayer_Timer_Object = null!;
    public Panel aiStoneMessageContent = null!;
    public Label aiStoneMessageText = null!;
    /// <summary>Clock places for wide screens in local two-player mode (layout units, y up).</summary>
    public Vector2 clock_up_position_phone = new(0, -28);
    public Vector2 clock_down_position_phone = new(0, 28);
    public UiNode clock_up = null!;
    public UiNode clock_down = null!;
    public Label variant_title_text = null!;
    public int currentPlayerIndex;

    public Rgba activeTurnColor = MenuStyle.ActiveTurn;
    public Rgba deactiveTurnColor = MenuStyle.InactiveTurn;
    public Rgba[] playerStoneTextColor = MenuStyle.StoneTextColors;

    /// <summary>The last warning and when it came, for hosts that draw the HUD from plain values.</summary>
    public string aiStoneMsg = "";
    public double aiStoneMsgShownAt = double.NegativeInfinity;

    /// <summary>The in-game menu button's action (the menus set it).</summary>
    public Action? menuButtonClicked;
    /// <summary>The graph button's action (the menus set it).</summary>
    public Action? graphButtonClicked;
    /// <summary>A player's panel was tapped: 0 for side 0, 1 for side 1.</summary>
    public Action<int>? playerPanelClicked;

    private static GameManager? GM => GameManager.instance;

    /// <summary>Clock position in the given layout units, y up as the layout tables are written.</summary>
    public static Vector2 ToLayout(Vector2 anchored) => new(anchored.X, -anchored.Y);
    public Vector2 ClockUpPosition => ToLayout(clock_up.AnchoredPosition - new Vector2(0, clockUpTop));

    /// <summary>The upper clock's positions count from here, the line under the title, so the two never cover each other.</summary>
    public float clockUpTop = 76;

    public virtual void Init()
    {
        var gm = GM;
        root.SetActive(true);
        aiStoneMsg = "";
        var variant = gm?.e_GameVarient ?? E_GameVarient.Vonta_Basic;
        variant_title_text.Show("vonta_variant_title_Text", new TextRef(StaticStrings.variantNames[(int)variant]));

        var local = gm?.e_GameplayType == E_GameplayType.LOCAL_MULTIPLAYER;
        var r = _engine.Screen.Aspect;
        if (local && r < 1.34f) SetLayoutPosition(clock_up, new Vector2(0, -102.7f));
        else if (local)
        {
            SetLayoutPosition(clock_up, clock_up_position_phone);
            SetLayoutPosition(clock_down, clock_down_position_phone);
        }

        player2[0].playerContainer.SetActive(local);
        graphButtons[0].SetActive(local);
        localMultiplayer_Timer_Object.SetActive(local);
        player2[1].playerContainer.SetActive(!local);
        graphButtons[1].SetActive(!local);
        if (!local) SetLayoutPosition(clock_up, new Vector2(0, -28));

        graphButtons[0].Rotation = 0;
        menuButton.Rotation = 0;

        UpdatePlayer1();
        UpdatePlayer2();
        UpdateScore();
        HideAiMessage();
    }

    private void SetLayoutPosition(UiNode node, Vector2 layout) =>
        node.AnchoredPosition = ToLayout(layout) + (node == clock_up ? new Vector2(0, clockUpTop) : Vector2.Zero);

    public void UpdatePlayer1()
    {
        var p = gameplayController.players[0];
        player1.UpdateData(p.avatarMy, p.playerName, p.isComputer);
    }

    public void UpdatePlayer2()
    {
        var p = gameplayController.players[1];
        foreach (var info in player2) info.UpdateData(p.avatarMy, p.playerName, p.isComputer);
    }

    public virtual void UpdateScore()
    {
        var players = gameplayController.players;
        player1.ShowScore(players[0].myStones, players[0].totalScore, playerStoneTextColor);
        foreach (var info in player2) info.ShowScore(players[1].myStones, players[1].totalScore, playerStoneTextColor);
    }

    public virtual void ChangeTurn(int playerIndex)
    {
        currentPlayerIndex = playerIndex;
        if (playerIndex == 1)
        {
            player1.OnTurnChange();
            foreach (var info in player2) info.OnMyTurn();
        }
        else
        {
            player1.OnMyTurn();
            foreach (var info in player2) info.OnTurnChange();
        }
        UpdateScore();
    }

    private RoutineHandle? _slide;

    /// <param name="key">The warning's text key; <paramref name="args"/> fill it in (the stones at stake).</param>
    public virtual void ShowAiStoneMsg(string key, params object?[] args)
    {
        if (!root.ActiveInHierarchy) return;
        aiStoneMsgShownAt = _engine.Time;
        aiStoneMessageText.Show(key, args);
        aiStoneMsg = aiStoneMessageText.Text;
        _engine.StopRoutine(_slide);
        _engine.Tweens.Cancel(aiStoneMessageContent);
        _slide = _engine.StartRoutine(SlideInAiMessage(), "ShowAiStoneMsg");
    }

    private IEnumerable<Wait?> SlideInAiMessage()
    {
        var width = aiStoneMessageContent.Size.X;
        _engine.Log.Message("AiMsgWidth " + width.ToString(CultureInfo.InvariantCulture));
        yield return Wait.EndOfFrame;
        OnUpdateMessagePosition(-width);
        _engine.Tweens.Value(aiStoneMessageContent, -width, 0f).SetEase(Ease.EaseInSine)
            .OnStep(OnUpdateMessagePosition).OnComplete(OnCompleteAiStoneMsgAnimation);
    }

    public void OnUpdateMessagePosition(float value) =>
        aiStoneMessageContent.AnchoredPosition = new Vector2(value, aiStoneMessageContent.AnchoredPosition.Y);

    public void OnCompleteAiStoneMsgAnimation() => _engine.StartRoutine(HideAiMessageLater(), "HideAiStoneMsg");

    // Each message's hide runs on its own clock, so an older one may hide a newer message early.
    private IEnumerable<Wait?> HideAiMessageLater()
    {
        yield return Wait.Seconds(5);
        HideAiMessage();
    }

    private void HideAiMessage() => OnUpdateMessagePosition(-aiStoneMessageContent.SizeDelta.X);

    /// <summary>True while the warning is on screen (not parked left of its place).</summary>
    public bool IsAiMessageShown => aiStoneMessageContent.AnchoredPosition.X > -aiStoneMessageContent.SizeDelta.X + 0.5f;

    /// <summary>
    /// Raised when the warning comes on screen (true) or leaves it, and when the game screen goes with it up: the
    /// advert banner that shares the bottom band steps aside, so the warning is never under it.
    /// </summary>
    public event Action<bool>? AiMessageShownChanged;

    private bool _aiMessageWasShown;

    private void NoteAiMessageShown(bool shown)
    {
        if (shown == _aiMessageWasShown) return;
        _aiMessageWasShown = shown;
        AiMessageShownChanged?.Invoke(shown);
    }

    private void Update(float dt)
    {
        if (!root.ActiveInHierarchy)
        {
            NoteAiMessageShown(false);
            return;
        }
        // Parked out of sight, the warning's strip is not drawn at all (its clipped edge showed as a hairline).
        var aiShown = IsAiMessageShown;
        aiStrip.SetActive(aiShown);
        NoteAiMessageShown(aiShown);
        var times = gameplayController.timeText;
        var now = times.Length > 0 ? times[0] : "";
        foreach (var l in _clockLabels) l.Text = now;

        if (GM?.e_GameplayType != E_GameplayType.LOCAL_MULTIPLAYER) return;
        float target;
        if (currentPlayerIndex == 1) target = 180f;
        else if (currentPlayerIndex == 0) target = 0f;
        else return;
        var f = Math.Clamp(dt * 4f, 0f, 1f);
        graphButtons[0].Rotation += (target - graphButtons[0].Rotation) * f;
        menuButton.Rotation += (target - menuButton.Rotation) * f;
    }

    private static string Localize(string key) => LanguageManager.instance?.Localize(key) ?? key;
}
