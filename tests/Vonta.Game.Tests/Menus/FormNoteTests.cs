/*
 * Checks the notes beside the two name fields of the local two-player form when Continue is
 * pressed with a name missing. AtLocalNames clicks from the sign-in page to that form, and each
 * test then presses Continue and reads the note, the field's invalid mark and the focus.
 */
namespace Vonta.Game.Tests.Menus;

/// <summary>A form that refuses marks the field and says why, in the player's language.</summary>
public class FormNoteTests
{
    /// <summary>
    /// The clicks must keep this order, as each one opens the page that holds the next button. The
    /// caller disposes the rig.
    /// </summary>
    private static MenuRig AtLocalNames()
    {
        var rig = new MenuRig();
        rig.Click("auth/playOfflineBtn");
        rig.Click("home/variant/variantItem0");
        rig.Click("variantRules/variantContinueBtn");
        rig.Click("localMultiplayerBtn");
        rig.Click("chooseBoardDoneBtn");
        return rig;
    }

    [Fact]
    public void Continue_without_the_second_name_marks_that_field_only_and_the_mark_goes_when_it_is_typed()
    {
        using var rig = AtLocalNames();
        var menu = rig.Game.Ui.localMultiplayerNameMenu;
        rig.Engine.Driver.Type("player1NameField", "Ama");
        rig.Click("localNamesContinueBtn");

        Assert.False(rig.Game.Manager.gameRunning);
        Assert.False(menu.player1Note.IsShown);
        Assert.True(menu.player2Note.IsShown);
        Assert.True(menu.player2InputField.Invalid);
        Assert.Equal("Enter a name for this player.", menu.player2Note.label.Text);
        // Focus moves to the refused field, which is why the text sent below reaches it without a
        // click.
        Assert.Same(menu.player2InputField, rig.Engine.Input.Focused);

        rig.Engine.Input.TextInput("Kofi");
        Assert.False(menu.player2Note.IsShown);
        Assert.False(menu.player2InputField.Invalid);
    }

    [Fact]
    public void The_note_is_in_the_players_language_and_follows_a_switch()
    {
        using var rig = AtLocalNames();
        var note = rig.Game.Ui.localMultiplayerNameMenu.player1Note;
        rig.Click("localNamesContinueBtn");
        // The language changes while the note is already up and Continue is not pressed again, so
        // the label itself must follow the switch.
        rig.Game.Languages.OnClick_SelectLanguage((int)Vonta.Game.Core.E_LanguageType.FRENCH);
        Assert.Equal("Saisissez un nom pour ce joueur.", note.label.Text);
    }
}
