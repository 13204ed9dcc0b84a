namespace Vonta.Engine.Tweens;

/// <summary>The easing curves the game's motion uses.</summary>
public enum Ease
{
    Linear,
    EaseInSine, EaseOutSine, EaseInOutSine,
    EaseInQuad, EaseOutQuad, EaseInOutQuad,
    EaseInExpo, EaseOutExpo, EaseInOutExpo,
    EaseInBack, EaseOutBack,
}
