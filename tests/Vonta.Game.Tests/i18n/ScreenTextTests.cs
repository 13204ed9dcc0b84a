using Vonta.Engine.Ui;
using Vonta.Game.Core;
using Vonta.Game.I18n;
using Vonta.Game.Menus;
using Vonta.Game.Online;
using Vonta.Game.Tests.Menus;
using Vonta.Game.Tests.Support;

namespace Vonta.Game.Tests.I18n;

/// <summary>
/// Every screen in every language: each text a player can read, on the screen shown and on every
/// other one in the scene, comes from the language table in that language.
/// </summary>
public class ScreenTextTests
{
    public static TheoryData<string> Screens => new(ScreenTour.Names);

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_text_of_the_screen_comes_from_the_table_in_each_language(string screen)
    {
        using var rig = new MenuRig(acceptPrivacy: false);
        var online = ScreenTour.IsOnline(screen) ? OnlinePlay.Attach(rig.Game, new ListedRooms()) : null;
        ScreenTour.Open(rig.Game, screen, online);
        var problems = new List<string>();
        foreach (var language in Enum.GetValues<E_LanguageType>())
        {
            // The switch itself must relabel what is open and what is not.
            rig.Game.Languages.OnClick_SelectLanguage((int)language);
            rig.Engine.Run(0.1);
            problems.AddRange(TextTableCheck.Problems(rig.Engine.Ui, rig.Game.Languages, language).Select(p => language + " " + p));
        }
        online?.Dispose();
        Assert.True(problems.Count == 0, screen + ":\n" + string.Join("\n", problems.Distinct().Take(60)));
    }

    [Fact]
    public void The_check_flags_a_typed_text_a_missing_translation_and_a_label_left_in_another_language()
    {
        using var rig = new MenuRig();
        var ui = rig.Engine.Ui;
        var typed = ui.Add(new Label("typed", "Quit Game"));
        var keyed = ui.Add(new Label("keyed")).Show("home_menu_title");
        var data = ui.Add(new Label("name")).ShowData("Amani");
        var clock = ui.Add(new Label("clock", "00:30"));
        var languages = rig.Game.Languages;

        var english = TextTableCheck.Problems(ui, languages, E_LanguageType.ENGLISH);
        Assert.Contains(english, p => p.Contains("typed", StringComparison.Ordinal));
        Assert.DoesNotContain(english, p => p.Contains("/keyed", StringComparison.Ordinal) || p.Contains("/name", StringComparison.Ordinal) || p.Contains("/clock", StringComparison.Ordinal));

        // Still English while the check reads French: the label was not relabelled.
        Assert.Contains(TextTableCheck.Problems(ui, languages, E_LanguageType.FRENCH), p => p.Contains("/keyed", StringComparison.Ordinal));
        keyed.Show("no_such_key_anywhere");
        Assert.Contains(TextTableCheck.Problems(ui, languages, E_LanguageType.ENGLISH), p => p.Contains("no_such_key_anywhere", StringComparison.Ordinal));
        _ = (typed, data, clock);
    }

    [Fact]
    public void A_language_switch_relabels_screens_that_are_not_open()
    {
        using var rig = new MenuRig();
        rig.Click("auth/playOfflineBtn");
        var credits = rig.Game.Ui.creditsBtn.Find<Label>("label")!;
        var exit = rig.Game.Ui.exit_btn.Find<Label>("label")!;
        rig.Game.Ui.OnClick_SettingBtn(1);
        rig.Game.Ui.ShowLanguageMenu(true);
        rig.Click("language6Btn");
        // The home page is hidden behind the settings now; its captions are already in Mandarin.
        Assert.Equal(rig.Game.Languages.GetText("credits_title_Text", E_LanguageType.MANDARIN), credits.Text);
        Assert.Equal(rig.Game.Languages.GetText("exit_title_Text", E_LanguageType.MANDARIN), exit.Text);
        Assert.Equal(rig.Game.Languages.GetText("home_menu_title", E_LanguageType.MANDARIN),
            rig.Game.Languages.Format("home_menu_title", [], E_LanguageType.MANDARIN));
    }
}
