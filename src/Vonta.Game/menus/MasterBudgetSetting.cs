using System.Globalization;
using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.Ai;
using Vonta.Game.Audio;
using Vonta.Game.I18n;

namespace Vonta.Game.Menus;

/// <summary>
/// The settings row for MASTER's thinking time: one button that steps through the choices
/// (100 ms to 2 s) and stores the choice at once.
/// </summary>
public sealed class MasterBudgetSetting
{
    private readonly GameEngine _engine;

    public MasterBudgetSetting(GameEngine engine, UiNode screen, float top)
    {
        _engine = engine;
        button = screen.Add(MenuStyle.Button("masterBudgetBtn", Caption(), MenuStyle.PanelLight, OnClick_MasterBudgetBtn))
            .Anchor(UiAnchor.Top, 460, 92, 0, top);
    }

    public readonly Button button;

    public int BudgetMs => MasterSettings.Budget(_engine.Prefs);

    public void OnClick_MasterBudgetBtn()
    {
        SoundManager.instance?.Play_TapClip();
        MasterSettings.SetBudget(_engine.Prefs, MasterSettings.NextBudget(BudgetMs));
        UpdateLanguage();
    }

    public void UpdateLanguage() => MenuStyle.SetCaption(button, Caption());

    private string Caption()
    {
        var text = LanguageManager.instance?.Localize("settings_masterbudget_Text") ?? "settings_masterbudget_Text";
        return text.Replace("{ms}", MasterSettings.Budget(_engine.Prefs).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }
}
