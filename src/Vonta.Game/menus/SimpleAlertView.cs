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
        target = _target;
        args = _args;
        if (Text(_args, "title") is { } title) Title.Text = title;
        if (Text(_args, "message") is { } message) Message.Text = message;
        if (Text(_args, "button1title") is { } caption) MenuStyle.SetCaption(Button1, caption);
    }

    public void OnClick_Button1()
    {
        Audio.SoundManager.instance?.Play_TapClip();
        popup.OnCloseAnimationPlay(target, Text(args, "button1callback"), "");
    }
}
