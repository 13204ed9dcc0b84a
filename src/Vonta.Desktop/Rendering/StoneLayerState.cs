using Vonta.Desktop.Board;

namespace Vonta.Desktop.Rendering;

/// <summary>
/// What the stone layer (the still layer with the stones drawn over it) holds, and which bowls must be
/// drawn again to bring it up to a view. A sowing changes a bowl or two a step, so most frames copy the
/// layer as it is and a step redraws only the bowls it touched.
/// </summary>
public sealed class StoneLayerState
{
    private readonly int[] _shown = new int[2 * BoardLayout.BowlsPerSide];
    private readonly bool[] _kings = new bool[2 * BoardLayout.BowlsPerSide];
    private readonly List<(int Side, int Bowl)> _changed = new();
    private StaticLayerKey? _still;
    private (uint Stone, uint King) _colours;
    private bool _valid;

    /// <summary>
    /// Compares the layer with the view drawn over the still layer of the given key: whether it must be
    /// drawn whole (nothing usable in it, another still layer, other stone colours) and otherwise the bowls
    /// whose shown stones differ. Afterwards the state counts as holding the view: draw what was asked.
    /// </summary>
    public (bool Whole, IReadOnlyList<(int Side, int Bowl)> Changed) Update(BoardView view, StaticLayerKey still, uint stoneColour, uint kingColour)
    {
        _changed.Clear();
        var whole = !_valid || _still != still || _colours != (stoneColour, kingColour);
        for (var side = 0; side < 2; side++)
            for (var bowl = 0; bowl < BoardLayout.BowlsPerSide; bowl++)
            {
                var i = side * BoardLayout.BowlsPerSide + bowl;
                var shown = Math.Min(view.Stones[side, bowl], StoneSlots.Count);
                var king = view.King[side, bowl] && shown > 0;
                if (_shown[i] == shown && _kings[i] == king) continue;
                _shown[i] = shown;
                _kings[i] = king;
                if (!whole) _changed.Add((side, bowl));
            }
        _valid = true;
        _still = still;
        _colours = (stoneColour, kingColour);
        return (whole, _changed);
    }

    /// <summary>The layer's pixels are gone or stale in a way the state cannot see: draw it whole next time.</summary>
    public void Forget() => _valid = false;
}
