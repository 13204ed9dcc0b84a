using Vonta.Engine.Ui;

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
        if (Text(args, "title") is { } t) title.Text = t;
        if (Text(args, "message") is { } m) message.Text = m;
        Caption(button1, Text(args, "button1title"));
        Caption(button2, Text(args, "button2title"));
    }

    private static void Caption(Button button, string? caption)
    {
        button.SetActive(caption is not null);
        if (caption is not null) MenuStyle.SetCaption(button, caption);
    }
}
