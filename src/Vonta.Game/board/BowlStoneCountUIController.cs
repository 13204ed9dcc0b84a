namespace Vonta.Game.Board;

/// <summary>A set of 20 count labels over a side's bowls; a side has two sets (one readable from each end).</summary>
public sealed class BowlStoneCountUIController
{
    public bool parentVisible = true;
    public readonly CountLabel[] stoneText = Enumerable.Range(0, BoardState.Bowls).Select(_ => new CountLabel()).ToArray();

    public sealed class CountLabel
    {
        public bool visible;
        public string text = "";
    }
}
