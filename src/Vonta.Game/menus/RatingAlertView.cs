/*
 * Keeps the alert's target and arguments when shown, repaints the hearts on each rating click, and
 * on a button press closes the popup with the callback text looked up in those arguments.
 */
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

    /// <summary>
    /// Button 2 wins when both buttons are active; with neither active there is no default and the
    /// result is null.
    /// </summary>
    public override Button? DefaultButton => Button2.ActiveSelf ? Button2 : Button1.ActiveSelf ? Button1 : null;

    public override void ShowAlertView(object? _target, Dictionary<string, object?>? _args)
    {
        target = _target;
        args = _args;
        ShowTexts(_args, Title, Message, Button1, Button2);
        foreach (var h in heartsImage) h.ImageKey = blankHeart;
    }

    /// <summary>
    /// The value is a count, not an index: 3 fills hearts 0, 1 and 2 and blanks the rest, while 0
    /// blanks the whole row.
    /// </summary>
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
