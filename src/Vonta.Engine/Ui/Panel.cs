using Vonta.Engine.Scene;

namespace Vonta.Engine.Ui;

/// <summary>A rounded rectangle, optionally textured and shadowed. A panel catches the pointer, so a
/// full-screen panel behind a popup is the modal blocker that keeps clicks off the screen below.</summary>
public class Panel : UiNode
{
    public Panel(string name) : base(name) => RaycastTarget = true;

    public Rgba BackgroundColor { get; set; } = Rgba.White;
    public float CornerRadius { get; set; }
    public bool Shadow { get; set; }

    /// <summary>A picture drawn over the rectangle, tinted by the draw colour; null for a flat fill.</summary>
    public string? ImageKey { get; set; }

    /// <summary>The colour to draw with now, before the group alpha is applied.</summary>
    public virtual Rgba DrawColor => BackgroundColor;
}
