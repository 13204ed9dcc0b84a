using Vonta.Engine.Scene;

namespace Vonta.Engine.Ui;

/// <summary>A picture named by key, tinted, optionally only partly filled (turn timers, progress).</summary>
public class Image : UiNode
{
    private float _fillAmount = 1f;

    public Image(string name, string? imageKey = null) : base(name)
    {
        ImageKey = imageKey;
        RaycastTarget = true;
    }

    /// <summary>The picture to draw; null draws a plain rectangle in <see cref="Color"/>.</summary>
    public string? ImageKey { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    public FillMethod FillMethod { get; set; }
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Top;
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
