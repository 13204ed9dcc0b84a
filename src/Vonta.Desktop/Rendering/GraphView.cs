using System.Numerics;
using Raylib_cs;
using Vonta.Engine.Ui;
using Vonta.Game.Hud;
using TextAlign = Vonta.Desktop.Text.TextAlign;
using TextRequest = Vonta.Desktop.Text.TextRequest;

namespace Vonta.Desktop.Rendering;

/// <summary>
/// Where the graph's world units land on the page: x from the origin to 14 units right, y from the
/// origin to 7.5 units up (the lines reach 7 for every stone of the game), flipped so up is up. The
/// bottom of the area is kept for the turn numbers under the axis.
/// </summary>
public readonly record struct GraphMapping(Rect Area, Vector2 Origin)
{
    public const float WorldWidth = 14f;
    public const float WorldHeight = 7.5f;
    public const float LabelBand = 0.12f;

    public Rect Plot => new(Area.X, Area.Y, Area.Width, Area.Height * (1 - LabelBand));

    /// <summary>Layout units per world unit along x.</summary>
    public float UnitsPerWorld => Plot.Width / WorldWidth;

    public Vector2 Map(Vector3 world)
    {
        var p = Plot;
        var x = p.X + (world.X - Origin.X) / WorldWidth * p.Width;
        var y = p.Y + p.Height - (world.Y - Origin.Y) / WorldHeight * p.Height;
        return new Vector2(x, y);
    }
}

/// <summary>
/// Draws the per-turn graph into the graph page's view while the graph camera is on: thick strokes
/// for both sides' lines, discs for the points and the moving pen, turn numbers under the axis. It
/// draws in the view node's own layout space, so it turns with the page for the far player.
/// </summary>
internal sealed class GraphView
{
    private static readonly Color Side0 = new(74, 127, 181, 255);
    private static readonly Color Side1 = new(52, 140, 86, 255);
    private static readonly Color Axis = new(244, 230, 200, 150);
    private readonly TextTextures _text;

    public GraphView(TextTextures text) => _text = text;

    /// <summary>Called for every UI node as it is drawn; acts only on the graph page's view.</summary>
    public void DrawOver(UiNode node, float alpha, float px)
    {
        if (GraphMenu.instance is not { } menu || !ReferenceEquals(node, menu.graphView)) return;
        if (BarGraphManager.instance is not { cameraObjActive: true } graph) return;
        var map = new GraphMapping(node.Rect, new Vector2(graph.origin.X, graph.origin.Y));
        DrawAxes(map, alpha);
        if (graph.holder is not { destroyed: false } drawing) return;
        var unit = map.UnitsPerWorld;

        // The coroutines add to these lists between frames only, so a plain walk is safe here.
        foreach (var line in drawing.lines)
        {
            var colour = line.material == "greenmat" ? Side1 : Side0;
            var a = map.Map(line.start);
            var b = map.Map(line.end);
            var width = Math.Max(2f / px, line.width * unit);
            Raylib.DrawLineEx(a, b, width, Fade(colour, alpha));
            // Round joints, so consecutive strokes meet without notches.
            Raylib.DrawCircleV(a, width / 2, Fade(colour, alpha));
            Raylib.DrawCircleV(b, width / 2, Fade(colour, alpha));
        }
        var radius = Math.Max(3f / px, 0.13f * unit);
        foreach (var marker in drawing.markers)
        {
            var colour = marker.kind switch
            {
                GraphDrawing.MarkerKind.Red => new Color(200, 60, 48, 255),
                GraphDrawing.MarkerKind.Blue => new Color(60, 110, 210, 255),
                _ => new Color(255, 255, 255, 255),
            };
            var at = map.Map(marker.position);
            Raylib.DrawCircleV(at, radius * 1.25f, Fade(new Color(20, 12, 6, 255), alpha * 0.6f));
            Raylib.DrawCircleV(at, radius, Fade(colour, alpha));
        }
        // Long games are thinned, but their numbers would still crowd: show as many as fit.
        var labelSize = Math.Clamp(0.3f * unit, 12f, 26f);
        var spacing = drawing.labels.Count > 1 ? Math.Abs(map.Map(drawing.labels[1].Position).X - map.Map(drawing.labels[0].Position).X) : float.MaxValue;
        var every = Math.Max(1, (int)MathF.Ceiling(labelSize * 1.6f / Math.Max(1e-3f, spacing)));
        for (var i = 0; i < drawing.labels.Count; i++)
        {
            if (i % every != 0 && i != drawing.labels.Count - 1) continue;
            var label = drawing.labels[i];
            DrawText(label.Text, map.Map(label.Position), labelSize, alpha, px);
        }
    }

    private static void DrawAxes(GraphMapping map, float alpha)
    {
        var p = map.Plot;
        var bottom = p.Y + p.Height;
        Raylib.DrawLineEx(new Vector2(p.X, bottom), new Vector2(p.X + p.Width, bottom), 3, Fade(Axis, alpha));
        Raylib.DrawLineEx(new Vector2(p.X, p.Y), new Vector2(p.X, bottom), 3, Fade(Axis, alpha));
    }

    private void DrawText(string text, Vector2 topCentre, float size, float alpha, float px)
    {
        var t = _text.Get(new TextRequest(text, MathF.Round(size * px * 2) / 2, 0xF4E6C8FFu, 0, TextAlign.Center, false));
        var w = t.Width / px;
        var h = t.Height / px;
        Raylib.DrawTexturePro(t.Texture, t.Source, new Rectangle(topCentre.X - w / 2, topCentre.Y + 4, w, h), Vector2.Zero, 0, new Color(255, 255, 255, (int)(255 * alpha)));
    }

    private static Color Fade(Color c, float alpha) => new(c.R, c.G, c.B, (int)(c.A * alpha));
}
