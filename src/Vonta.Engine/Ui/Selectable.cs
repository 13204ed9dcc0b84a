using System.Numerics;
using Vonta.Engine.Scene;

namespace Vonta.Engine.Ui;

/// <summary>
/// A control the pointer can work. The input router sets the hover and pressed state; the renderer
/// draws <see cref="Panel.DrawColor"/>, which tints the background by that state.
/// </summary>
public abstract class Selectable : Panel
{
    protected Selectable(string name) : base(name) { }

    public bool Interactable { get; set; } = true;

    public Rgba NormalColor { get; set; } = Rgba.White;
    public Rgba HoverColor { get; set; } = new(245, 245, 245);
    public Rgba PressedColor { get; set; } = new(200, 200, 200);
    public Rgba DisabledColor { get; set; } = new(200, 200, 200, 128);

    public bool IsHovered { get; internal set; }

    /// <summary>Held down and still under the pointer.</summary>
    public bool IsPressed => IsHeld && IsHovered;

    internal bool IsHeld { get; set; }

    /// <summary>Its own flag and every canvas group above it allow interaction.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable) return false;
            for (var n = (Node?)this; n is not null; n = n.Parent)
                if (n is UiNode { Group.Interactable: false }) return false;
            return true;
        }
    }

    public Rgba StateTint => !IsInteractable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HoverColor : NormalColor;

    public override Rgba DrawColor => BackgroundColor.Multiply(StateTint);

    /// <summary>Pressed and released over the control.</summary>
    internal virtual void Click() { }

    /// <summary>Pointer held on the control moved to this point of its layout space (sliders follow it).</summary>
    internal virtual void Drag(Vector2 local) { }

    /// <summary>Controls that follow the pointer while held never turn the press into a scroll.</summary>
    internal virtual bool TracksPointer => false;
}
