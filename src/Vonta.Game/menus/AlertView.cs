using System.Globalization;
using Vonta.Engine.Ui;
using Vonta.Game.I18n;

namespace Vonta.Game.Menus;

/// <summary>One shown alert: the instance made from a template, with its panel and its receiver.</summary>
public class AlertView : UiNode
{
    public AlertView(string name) : base(name) { }

    /// <summary>The alert's panel; it carries the pop animation.</summary>
    public Panel background = null!;
    public PopupScaleManager popup = null!;
    public object? target;
    public Dictionary<string, object?>? args;

    public virtual void ShowAlertView(object? _target, Dictionary<string, object?>? _args) { }

    /// <summary>What Enter presses: the alert's affirmative button.</summary>
    public virtual Button? DefaultButton => null;

    protected static string? Text(Dictionary<string, object?>? args, string key) =>
        args is not null && args.TryGetValue(key, out var v) && v is not null ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) : null;

    protected static bool Has(Dictionary<string, object?>? args, string key) => args is not null && args.ContainsKey(key);

    /// <summary>Title, message and up to two buttons from the request; a button without a caption is hidden.</summary>
    protected static void ShowTexts(Dictionary<string, object?>? args, Label title, Label message, Button button1, Button button2)
    {
        ShowText(args, "title", title);
        ShowText(args, "message", message);
        Caption(args, "button1title", button1);
        Caption(args, "button2title", button2);
    }

    /// <summary>
    /// Sets a label from the request's entry: a <see cref="TextRef"/>, or a text key whose values, if
    /// any, come in the entry "&lt;field&gt;args" (a list, or texts joined by <see cref="ArgsSeparator"/>).
    /// </summary>
    protected static bool ShowText(Dictionary<string, object?>? args, string field, Label label)
    {
        if (args is null || !args.TryGetValue(field, out var value) || value is null) return false;
        if (value is TextRef r) label.Show(r.Key, r.Args);
        else label.Show(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "", Values(args, field));
        return true;
    }

    /// <summary>Joins the values of a text given through a table of plain texts (<c>IAlertPresenter</c>).</summary>
    public const char ArgsSeparator = '\u001F';

    /// <summary>Marks a value given as plain text as a text key, looked up in the alert's language.</summary>
    public const char KeyArgMark = '\u0002';

    /// <summary>A text key as a value of a plain-text request.</summary>
    public static string KeyArg(string key) => KeyArgMark + key;

    private static object?[] Values(Dictionary<string, object?> args, string field)
    {
        if (!args.TryGetValue(field + "args", out var values) || values is null) return [];
        return values switch
        {
            object?[] list => list,
            string joined => joined.Split(ArgsSeparator).Select(v => v.Length > 1 && v[0] == KeyArgMark ? new TextRef(v[1..]) : (object?)v).ToArray(),
            var one => [one],
        };
    }

    protected static void Caption(Dictionary<string, object?>? args, string field, Button button)
    {
        var label = button.Find<Label>("label");
        var shown = label is not null && ShowText(args, field, label);
        button.SetActive(shown);
    }
}
