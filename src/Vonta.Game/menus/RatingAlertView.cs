using System.Globalization;
using Vonta.Engine.Ui;

namespace Vonta.Game.Menus;

/// <summary>A row of hearts and two buttons; button 2 sends the number of hearts chosen.</summary>
public sealed class RatingAlertView : AlertView
{
    public RatingAlertView() : base("ratingAlert") { }

    public string blankHeart = "heart_blank";
    public string filledHeart = "heart_filled";
    public Image[] heartsImage = [];
    public Label Title = null!;
    public Label Message = null!;
    public Button Button1 = null!;
    public Button Button2 = null!;
    public int rating;

    public override Button? DefaultButton => Button2.ActiveSelf ? Button2 : Button1.ActiveSelf ? Button1 : null;

    public override void ShowAlertView(object? _target, Dictionary<string, object?>? _args)
    {
        target = _target;
        args = _args;
        if (Text(_args, "title") is { } title) Title.Text = title;
        if (Text(_args, "message") is { } message) Message.Text = message;
        var b1 = Text(_args, "button1title");
        Button1.SetActive(b1 is not null);
        if (b1 is not null) MenuStyle.SetCaption(Button1, b1);
        var b2 = Text(_args, "button2title");
        Button2.SetActive(b2 is not null);
        if (b2 is not null) MenuStyle.SetCaption(Button2, b2);
        foreach (var h in heartsImage) h.ImageKey = blankHeart;
    }

    public void OnClick_RatingButton(int value)
    {
        rating = value;
        for (var i = 0; i < heartsImage.Length; i++) heartsImage[i].ImageKey = i < value ? filledHeart : blankHeart;
    }

    public void OnClick_Button1()
    {
        Audio.SoundManager.instance?.Play_TapClip();
        popup.OnCloseAnimationPlay(target, Text(args, "button1callback"), "");
    }

    public void OnClick_Button2()
    {
        Audio.SoundManager.instance?.Play_TapClip();
        popup.OnCloseAnimationPlay(target, Text(args, "button2callback"), rating.ToString(CultureInfo.InvariantCulture));
    }
}
