namespace Vonta.Engine.Ui;

/// <summary>Where a node sits in its parent: one of nine points, or stretched over all of it.</summary>
public enum UiAnchor
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
    Stretch,
}
