using Vonta.Engine.Ui;
using Vonta.Game.Core;

namespace Vonta.Game.Menus;

/// <summary>
/// The computer's strength, offered on the board page before a game against the computer starts, so
/// nobody has to go to Settings for it. A choice here is the same as the one in Settings, and is kept.
/// </summary>
public sealed class StartDifficultyChoice
{
    private static readonly string[] Levels = ["EASY", "MEDIUM", "HARD", "MASTER"];
    private static readonly string[] Keys = ["easydifficulty_title_Text", "mediumdifficulty_title_Text", "harddifficulty_title_Text", "masterdifficulty_title_Text"];

    public StartDifficultyChoice(UiNode page, SettingsWindowController settings)
    {
        _settings = settings;
        row = page.Add(new UiNode("startDifficulty")).Anchor(UiAnchor.BottomRight, 1000, 190, -40, -320);
        row.Add(MenuStyle.Text("settings_difficulty_Text", "settings_difficulty_Text", MenuStyle.BodySize, TextAlign.Right)).Anchor(UiAnchor.Top, 1000, 70, 0, 0);
        buttons = new Button[Levels.Length];
        for (var i = 0; i < Levels.Length; i++)
        {
            var level = Levels[i];
            buttons[i] = row.Add(MenuStyle.Button("start" + level + "Btn", Keys[i], MenuStyle.PanelLight, () => Choose(level)))
                .Anchor(UiAnchor.BottomRight, 235, 100, -(Levels.Length - 1 - i) * 255, 0);
        }
        page.OnActivated += Refresh;
    }

    private readonly SettingsWindowController _settings;
    public readonly UiNode row;
    public readonly Button[] buttons;

    /// <summary>Shown only on the way to a game against the computer, with the current level marked.</summary>
    public void Refresh()
    {
        var gm = GameManager.instance;
        row.SetActive(gm?.e_GameplayType == E_GameplayType.PLAYWITH_COMPUTER);
        var current = gm?.dificultyLevel.ToString();
        for (var i = 0; i < Levels.Length; i++)
            buttons[i].BackgroundColor = Levels[i] == current ? DesktopSettingsPanel.Chosen : MenuStyle.PanelLight;
    }

    public void Choose(string level)
    {
        Audio.SoundManager.instance?.Play_TapClip();
        _settings.OnClick_DifficultyBtn(level);
        Refresh();
    }
}
