/*
 * Fills a one-button message box from a request table and reports the press.
 * UIAlertView.BuildSimple must assign the labels and the button before ShowAlertView runs.
 */
using Vonta.Engine.Ui;

namespace Vonta.Game.Menus;

/// <summary>A message with one button, which is always shown.</summary>
public sealed class SimpleAlertView : AlertView
{
    public SimpleAlertView() : base("simpleAlert") { }

    public Label Title = null!;
    public Label Message = null!;
    public Button Button1 = null!;

    public override Button? DefaultButton => Button1;

    public override void ShowAlertView(object? _target, Dictionary<string, object?>? _args)
    {
        // Kept because OnClick_Button1 needs the receiver and the callback name after this call
        // has returned.
        target = _target;
        args = _args;
        ShowText(_args, "title", Title);
        ShowText(_args, "message", Message);
        if (Button1.Find<Label>("label") is { } caption) ShowText(_args, "button1title", caption);
    }

    public void OnClick_Button1()
    {
        Audio.SoundManager.instance?.Play_TapClip();
        popup.OnCloseAnimationPlay(target, Text(args, "button1callback"), "");
    }
}
