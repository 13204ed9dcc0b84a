using System.Numerics;

namespace Vonta.Game.Hud;

/// <summary>What one drawing of the per-turn graph holds; the renderer draws it in the graph's own view.</summary>
public sealed class GraphDrawing
{
    public sealed class Line
    {
        public required string name;
        public required string material;
        public Vector3 start;
        public Vector3 end;
        public float width;
    }

    public enum MarkerKind { Moving, Red, Blue }

    public sealed class Marker
    {
        public MarkerKind kind;
        public Vector3 position;
    }

    public sealed record AxisLabel(Vector3 Position, string Text);

    public readonly List<Line> lines = new();
    public readonly List<Marker> markers = new();
    public readonly List<AxisLabel> labels = new();
    public bool destroyed;
}
