namespace Vonta.Desktop.Hosting;

/// <summary>
/// Decides whether this frame's pointer belongs to the UI or the board: whatever is under it, except
/// that a press begun on the UI stays the UI's until it is released, so dragging a slider off its
/// track never taps a bowl.
/// </summary>
internal sealed class PointerOwnership
{
    private bool _downOnUi;

    public bool UiOwns(bool overUi, bool pressed, bool released)
    {
        if (pressed) _downOnUi = overUi;
        var owned = overUi || _downOnUi;
        if (released) _downOnUi = false;
        return owned;
    }
}
