namespace Vonta.Desktop.Rendering;

/// <summary>
/// Places rectangles in a fixed page as shelves: rows of one height, filled left to right. A freed
/// rectangle's span goes back to its shelf (merged with free neighbours) for the next one of about that
/// height; a shelf left empty at the bottom is taken back whole. Labels come and go all game long (the
/// clock changes every second), so the page keeps being reused instead of filling up.
/// </summary>
public sealed class ShelfPacker(int width, int height)
{
    private sealed class Shelf(int y, int height)
    {
        public int Y { get; } = y;
        public int Height { get; } = height;
        // Free spans (x, width), kept in order of x.
        public List<(int X, int Width)> Free { get; } = new();
        public int Used { get; set; }
    }

    private readonly List<Shelf> _shelves = new();

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Rectangles placed and not freed.</summary>
    public int Count { get; private set; }

    /// <summary>Where a rectangle of this size goes, or null when the page has no room for it.</summary>
    public (int X, int Y)? Allocate(int w, int h)
    {
        if (w <= 0 || h <= 0 || w > Width || h > Height) return null;
        // A shelf no more than half as tall again, so short labels do not fill tall rows.
        foreach (var shelf in _shelves)
        {
            if (shelf.Height < h || shelf.Height > h + h / 2 + 2) continue;
            for (var i = 0; i < shelf.Free.Count; i++)
            {
                var (x, fw) = shelf.Free[i];
                if (fw < w) continue;
                if (fw == w) shelf.Free.RemoveAt(i);
                else shelf.Free[i] = (x + w, fw - w);
                shelf.Used++;
                Count++;
                return (x, shelf.Y);
            }
        }
        var top = _shelves.Count == 0 ? 0 : _shelves[^1].Y + _shelves[^1].Height;
        if (top + h > Height) return null;
        var added = new Shelf(top, h);
        if (w < Width) added.Free.Add((w, Width - w));
        added.Used = 1;
        _shelves.Add(added);
        Count++;
        return (0, top);
    }

    /// <summary>Gives back a rectangle placed by <see cref="Allocate"/>.</summary>
    public void Free(int x, int y, int w)
    {
        var index = _shelves.FindIndex(s => s.Y == y);
        if (index < 0) throw new ArgumentException($"no shelf at row {y}", nameof(y));
        var shelf = _shelves[index];
        var at = 0;
        while (at < shelf.Free.Count && shelf.Free[at].X < x) at++;
        shelf.Free.Insert(at, (x, w));
        // Merge with the free span after it, then with the one before.
        if (at + 1 < shelf.Free.Count && x + w == shelf.Free[at + 1].X)
        {
            shelf.Free[at] = (x, w + shelf.Free[at + 1].Width);
            shelf.Free.RemoveAt(at + 1);
        }
        if (at > 0 && shelf.Free[at - 1].X + shelf.Free[at - 1].Width == x)
        {
            shelf.Free[at - 1] = (shelf.Free[at - 1].X, shelf.Free[at - 1].Width + shelf.Free[at].Width);
            shelf.Free.RemoveAt(at);
        }
        shelf.Used--;
        Count--;
        // Empty shelves at the bottom are taken back, so a page of other heights can be laid out again.
        while (_shelves.Count > 0 && _shelves[^1].Used == 0) _shelves.RemoveAt(_shelves.Count - 1);
    }
}
