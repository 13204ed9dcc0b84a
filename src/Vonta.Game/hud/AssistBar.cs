using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.Gameplay;
using Vonta.Game.Menus;

namespace Vonta.Game.Hud;

/// <summary>
/// The game screen's hint and takeback buttons, beside the menu buttons, and the three pulsing dots
/// under the opponent's card while MASTER thinks. Each button shows only in the games it belongs to
/// and answers only when its action can be taken.
/// </summary>
public sealed class AssistBar
{
    private readonly GameplayController _game;
    private readonly GameEngine _engine;

    public AssistBar(GameplayController game, GameMenu hud)
    {
        _game = game;
        _engine = game.Engine;
        hintBtn = hud.root.Add(MenuStyle.Button("hintBtn", "hint_title_Text", MenuStyle.PanelLight, game.ShowHint)).Anchor(UiAnchor.TopLeft, 190, 110, 304, 24);
        takebackBtn = hud.root.Add(MenuStyle.Button("takebackBtn", "takeback_title_Text", MenuStyle.PanelLight, game.TakeBack)).Anchor(UiAnchor.TopLeft, 250, 110, 508, 24);
        thinkingDots = hud.root.Add(MenuStyle.Text("masterThinking", "• • •", 64)).Anchor(UiAnchor.TopRight, 200, 60, -216, 286);
        thinkingDots.RaycastTarget = false;
        _engine.Updated += _ => Refresh();
    }

    public readonly Button hintBtn;
    public readonly Button takebackBtn;
    public readonly Label thinkingDots;

    private void Refresh()
    {
        if (!_game.gameMenu!.root.ActiveInHierarchy) return;
        hintBtn.SetActive(_game.HintOffered);
        takebackBtn.SetActive(_game.TakebackOffered);
        hintBtn.Interactable = _game.CanHint();
        takebackBtn.Interactable = _game.CanTakeBack();
        var thinking = _game.MasterThinking;
        thinkingDots.SetActive(thinking);
        if (thinking)
        {
            var pulse = 0.55f + 0.45f * MathF.Sin((float)_engine.Time * 6f);
            thinkingDots.Color = MenuStyle.Ochre.WithAlpha((byte)(255 * pulse));
        }
    }
}
