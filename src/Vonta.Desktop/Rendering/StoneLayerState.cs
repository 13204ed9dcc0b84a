using Vonta.Desktop.Board;

namespace Vonta.Desktop.Rendering;

/// <summary>
/// What the stone layer (the still layer with the stones drawn over it) holds, and which bowls must be
/// drawn again to bring it up to a view. A sowing changes a bowl or two a step, so most frames copy the
/// layer as it is and a step redraws only the bowls it touched. The layer can also be filled a group of
/// bowls at a time ahead of the frame that shows it (during the intro's flight): a bowl not drawn yet
/// counts as changed.
/// </summary>
public sealed class StoneLayerState
{
    // -1: the layer holds only the still layer's pixels there, no stones drawn yet.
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
        var whole = Reset(still, stoneColour, kingColour);
        Compare(view, whole ? null : _changed, null);
        return (whole, _changed);
    }

    /// <summary>
    /// Brings only the bowls of a group up to the view, for a layer filled ahead a group at a time: whether
    /// the layer must first be reset to the still layer's pixels (then every bowl outside the group counts
    /// as not drawn yet), and the bowls of the group to draw, each over the still layer's pixels alone.
    /// </summary>
    public (bool Reset, IReadOnlyList<(int Side, int Bowl)> Draw) Ahead(BoardView view, StaticLayerKey still, uint stoneColour, uint kingColour, Func<int, int, bool> group)
    {
        var reset = Reset(still, stoneColour, kingColour);
        if (reset) Array.Fill(_shown, -1);
        Compare(view, _changed, group);
        return (reset, _changed);
    }

    /// <summary>Whether the layer holds every bowl as the view shows it, over this still layer and in these colours.</summary>
    public bool Holds(BoardView view, StaticLayerKey still, uint stoneColour, uint kingColour)
    {
        if (!_valid || _still != still || _colours != (stoneColour, kingColour)) return false;
        for (var side = 0; side < 2; side++)
            for (var bowl = 0; bowl < BoardLayout.BowlsPerSide; bowl++)
            {
                var i = side * BoardLayout.BowlsPerSide + bowl;
                var (shown, king) = Shown(view, side, bowl);
                if (_shown[i] != shown || _kings[i] != king) return false;
            }
        return true;
    }

    private bool Reset(StaticLayerKey still, uint stoneColour, uint kingColour)
    {
        _changed.Clear();
        var whole = !_valid || _still != still || _colours != (stoneColour, kingColour);
        _valid = true;
        _still = still;
        _colours = (stoneColour, kingColour);
        return whole;
    }

    private static (int Shown, bool King) Shown(BoardView view, int side, int bowl)
    {
        var shown = Math.Min(view.Stones[side, bowl], StoneSlots.Count);
        return (shown, view.King[side, bowl] && shown > 0);
    }

    private void Compare(BoardView view, List<(int Side, int Bowl)>? changed, Func<int, int, bool>? group)
    {
        for (var side = 0; side < 2; side++)
            for (var bowl = 0; bowl < BoardLayout.BowlsPerSide; bowl++)
            {
                if (group is not null && !group(side, bowl)) continue;
                var i = side * BoardLayout.BowlsPerSide + bowl;
                var (shown, king) = Shown(view, side, bowl);
                if (_shown[i] == shown && _kings[i] == king) continue;
                _shown[i] = shown;
                _kings[i] = king;
                changed?.Add((side, bowl));
            }
    }

    /// <summary>The layer's pixels are gone or stale in a way the state cannot see: draw it whole next time.</summary>
    public void Forget() => _valid = false;
}
