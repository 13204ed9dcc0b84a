using Vonta.Engine.Ui;

namespace Vonta.Game.I18n;

/// <summary>
/// The one way a screen shows a text: by its key in the language table, with the values filled in.
/// The label remembers the key, so a language change sets it again wherever the label is, shown or not.
/// </summary>
public static class TextExtensions
{
    public static T Show<T>(this T label, string key, params object?[] args) where T : Label
    {
        var text = LanguageManager.instance?.Format(key, args) ?? key;
        // A key the table does not know is shown as itself, so the gap is seen rather than hidden.
        if (text.Length == 0) text = key;
        label.IsData = false;
        label.SetKeyedText(key, args, text);
        return label;
    }

    /// <summary>Shows the player's own data (a name, a code they typed), the same in every language.</summary>
    public static T ShowData<T>(this T label, string text) where T : Label
    {
        label.Text = text;
        label.IsData = true;
        return label;
    }

    /// <summary>A player's name: the computer's is a text of the table, anyone else's is their own.</summary>
    public static T ShowPlayerName<T>(this T label, string name, bool isComputer) where T : Label =>
        isComputer ? label.Show(ComputerNameKey) : label.ShowData(name);

    /// <summary>The computer opponent's name in every screen that shows players.</summary>
    public const string ComputerNameKey = "computer_player_name_Text";

    /// <summary>A button's caption (its child "label") by key.</summary>
    public static Button Caption(this Button button, string key, params object?[] args)
    {
        button.Find<Label>("label")?.Show(key, args);
        return button;
    }

    public static InputField ShowPlaceholder(this InputField field, string key)
    {
        var text = LanguageManager.instance?.Format(key, []) ?? key;
        field.SetKeyedPlaceholder(key, text.Length == 0 ? key : text);
        return field;
    }
}
