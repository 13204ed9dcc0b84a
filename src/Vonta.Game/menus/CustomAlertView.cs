/*
 * Fills an alert from the request's table and reports the pressed button through the popup's
 * closing animation. ShowAlertView keeps the target and the table, sets the texts, prepares the
 * text field and then places the buttons. The click handlers read their callback names from the
 * kept table, so the alert has to be filled before it is clicked.
 */
using Vonta.Engine.Ui;

using Vonta.Game.I18n;

namespace Vonta.Game.Menus;

/// <summary>One or two buttons and an optional text field whose text goes to button 2's callback.</summary>
public sealed class CustomAlertView : AlertView
{
    public CustomAlertView() : base("customAlert") { }

    public Label Title = null!;
    public Label Message = null!;
    public Button Button1 = null!;
    public Button Button2 = null!;
    public InputField Input_Field = null!;

    /// <summary>
    /// Button 2 wins when both are shown; with neither shown Enter has no button to press.
    /// </summary>
    public override Button? DefaultButton => Button2.ActiveSelf ? Button2 : Button1.ActiveSelf ? Button1 : null;

    public override void ShowAlertView(object? _target, Dictionary<string, object?>? _args)
    {
        target = _target;
        args = _args;
        ShowTexts(_args, Title, Message, Button1, Button2);

        // The entry may be the boolean true or a text that parses to it, such as "True"; without
        // the entry the field is hidden.
        if (!Has(_args, "inputfieldactive"))
        {
            Input_Field.SetActive(false);
        }
        else if (_args!["inputfieldactive"] is true || (Text(_args, "inputfieldactive") is { } s && bool.TryParse(s, out var on) && on))
        {
            Input_Field.SetActive(true);
            Input_Field.Placeholder = "";
            // Takes the enum value or its name in any letter case, so "password" works; an unknown
            // name leaves the type unchanged.
            if (_args.TryGetValue("inputfieldcontenttype", out var ct))
            {
                if (ct is ContentType type) Input_Field.ContentType = type;
                else if (Enum.TryParse<ContentType>(Convert.ToString(ct, System.Globalization.CultureInfo.InvariantCulture), true, out var parsed)) Input_Field.ContentType = parsed;
            }
            if (Text(_args, "inputfieldplaceholdertext") is { } placeholder) Input_Field.ShowPlaceholder(placeholder);
        }
        // Comes after ShowTexts, which decides which buttons are active.
        LayoutButtons();
    }

    /// <summary>One button sits in the middle; two share the bottom row.</summary>
    private void LayoutButtons()
    {
        if (Button1.ActiveSelf && Button2.ActiveSelf)
        {
            Button1.Anchor(UiAnchor.Bottom, 340, 100, -190, -40);
            Button2.Anchor(UiAnchor.Bottom, 340, 100, 190, -40);
        }
        else
        {
            // At most one button is visible here, so both can take the middle.
            Button1.Anchor(UiAnchor.Bottom, 380, 100, 0, -40);
            Button2.Anchor(UiAnchor.Bottom, 380, 100, 0, -40);
        }
    }

    public void OnClick_Button1()
    {
        Audio.SoundManager.instance?.Play_TapClip();
        popup.OnCloseAnimationPlay(target, Text(args, "button1callback"), "");
    }

    public void OnClick_Button2()
    {
        Audio.SoundManager.instance?.Play_TapClip();
        popup.OnCloseAnimationPlay(target, Text(args, "button2callback"), Input_Field.ActiveSelf ? Input_Field.Text : "");
    }
}
