namespace Vonta.Desktop.Rendering;

/// <summary>
/// The still layer of a view that is not on the screen yet (where the intro's flight will land), drawn a
/// band of rows a frame while the flight is shown, so the frame that lands only copies it. On the processor
/// the still layer is mostly the cost of the fine mesh's triangles, 150 ms and more for the whole board in
/// one frame; each band draws only the mesh pieces that reach into its rows, and is made as tall as it can
/// be within a budget of those triangles: the larger of a few milliseconds' worth and what is left shared
/// over the frames left before the landing. Rows are framebuffer rows (origin bottom left).
/// </summary>
public sealed class StillLayerAhead(int triangleBudget = StillLayerAhead.DefaultTriangleBudget, int minRows = StillLayerAhead.DefaultMinRows)
{
    /// <summary>A few milliseconds of a frame on the processor.</summary>
    public const int DefaultTriangleBudget = 3_200;
    public const int DefaultMinRows = 8;

    private IReadOnlyList<(float Min, float Max, int Triangles)> _pieces = [];
    private int _nextRow;
    private bool _started;

    /// <summary>The view being drawn ahead; null when none is.</summary>
    public StaticLayerKey? Key { get; private set; }

    public bool Done => Key is { } key && _nextRow >= key.Height;

    /// <summary>
    /// Starts drawing this view ahead, given the rows each mesh piece reaches in it and its triangles;
    /// nothing changes when it is the view already under way.
    /// </summary>
    public void Begin(StaticLayerKey key, IReadOnlyList<(float Min, float Max, int Triangles)> pieces)
    {
        if (Key == key) return;
        Key = key;
        _pieces = pieces;
        _nextRow = 0;
        _started = false;
    }

    /// <summary>
    /// The next band to draw and whether it is the first (the layer is cleared first then); null when all
    /// are drawn. With the frames left before the layer is needed, the rest is shared out over them.
    /// </summary>
    public (int Y, int Height, bool First)? Next(int? framesLeft = null)
    {
        if (Key is not { } key || _nextRow >= key.Height) return null;
        var y = _nextRow;
        var budget = framesLeft is { } left
            ? Math.Max(triangleBudget, (Triangles(y, key.Height - y) + left - 1) / Math.Max(1, left))
            : triangleBudget;
        var rows = Math.Min(minRows, key.Height - y);
        while (y + rows < key.Height)
        {
            var more = Math.Min(key.Height - y, rows + minRows);
            if (Triangles(y, more) > budget) break;
            rows = more;
        }
        _nextRow = y + rows;
        var first = !_started;
        _started = true;
        return (y, rows, first);
    }

    /// <summary>The layer's pixels were drawn over by something else: what was drawn ahead is lost.</summary>
    public void Forget() => Key = null;

    /// <summary>The triangles of the pieces that reach into rows [y, y + rows).</summary>
    public int Triangles(int y, int rows)
    {
        var sum = 0;
        foreach (var (min, max, triangles) in _pieces)
            if (Reaches(min, max, (y, rows))) sum += triangles;
        return sum;
    }

    /// <summary>Whether rows [<paramref name="min"/>, <paramref name="max"/>] reach into the band.</summary>
    public static bool Reaches(float min, float max, (int Y, int Height) band) =>
        max >= band.Y && min <= band.Y + band.Height;
}
