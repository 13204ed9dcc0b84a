namespace Vonta.Game.Board;

/// <summary>A place in a bowl where a stone model is drawn; slot 0 carries the king's look.</summary>
public sealed class StoneSlot
{
    public bool visible;
    public bool kingLook;
}
