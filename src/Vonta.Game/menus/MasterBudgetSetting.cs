using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.Ai;
using Vonta.Game.Audio;

namespace Vonta.Game.Menus;

/// <summary>
/// The settings row for MASTER's thinking time: one button that steps through the choices
/// (100 ms to 2 s) and stores the choice at once.
/// </summary>
public sealed class MasterBudgetSetting
{
    private readonly GameEngine _engine;

    public MasterBudgetSetting(GameEngine engine, UiNode screen, float x, float top)
    {
        _engine = engine;
        button = screen.Add(MenuStyle.Button("masterBudgetBtn", CaptionKey, MenuStyle.PanelLight, OnClick_MasterBudgetBtn))
            .Anchor(UiAnchor.Top, 460, 92, x, top);
        UpdateCaption();
    }

    private const string CaptionKey = "settings_masterbudget_Text";

    public readonly Button button;

    public int BudgetMs => MasterSettings.Budget(_engine.Prefs);

    public void OnClick_MasterBudgetBtn()
    {
        SoundManager.instance?.Play_TapClip();
        MasterSettings.SetBudget(_engine.Prefs, MasterSettings.NextBudget(BudgetMs));
        UpdateCaption();
    }

    /// <summary>The caption keeps its key and value, so a language change sets it again by itself.</summary>
    public void UpdateCaption() => MenuStyle.SetCaption(button, CaptionKey, BudgetMs);
}
