using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.Gameplay;
using Vonta.Game.Menus;

namespace Vonta.Game.Hud;

/// <summary>
/// The game screen's hint and takeback buttons, beside the menu buttons, and the three pulsing dots
/// on the title plate while MASTER thinks. Each button shows only in the games it belongs to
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
        // One above the other in the gap between the menu buttons and the title plate, so neither runs under the
        // plate (side by side they did at 16:9).
        hintBtn = hud.root.Add(AssistButton("hintBtn", "hint_title_Text", game.ShowHint)).Anchor(UiAnchor.TopLeft, 280, 52, 300, 24);
        takebackBtn = hud.root.Add(AssistButton("takebackBtn", "takeback_title_Text", game.TakeBack)).Anchor(UiAnchor.TopLeft, 280, 52, 300, 82);
        // On the title plate, right of the clock: under the opponent's card they stood on the back row's bowls.
        thinkingDots = hud.root.Add(MenuStyle.Text("masterThinking", "• • •", 48)).Anchor(UiAnchor.Top, 130, 56, 236, 74);
        thinkingDots.RaycastTarget = false;
        _engine.Updated += _ => Refresh();
    }

    private static Button AssistButton(string name, string caption, Action onClick)
    {
        var b = MenuStyle.Button(name, caption, MenuStyle.PanelLight, onClick);
        b.CornerRadius = 14;
        if (b.Find<Label>("label") is { } label)
        {
            label.FontSize = 32;
            label.Stretch(10, 2, 10, 2);
        }
        return b;
    }

    public readonly Button hintBtn;
    public readonly Button takebackBtn;
    public readonly Label thinkingDots;

    private void Refresh()
    {
        if (!_game.gameMenu!.root.ActiveInHierarchy) return;
        hintBtn.SetActive(_game.HintOffered);
        takebackBtn.SetActive(_game.TakebackOffered);
        // Alone (at one screen there is no hint) the takeback button takes the whole height beside the menu buttons.
        var alone = !hintBtn.ActiveSelf;
        takebackBtn.SizeDelta = new System.Numerics.Vector2(280, alone ? 110 : 52);
        takebackBtn.AnchoredPosition = new System.Numerics.Vector2(300, alone ? 24 : 82);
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
