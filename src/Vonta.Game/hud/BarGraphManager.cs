/*
 * Records both sides' stone counts during a game and, on demand, animates them as two growing
 * lines. Create hooks the recorder into the controller, which empties the lists when a game is set
 * up and adds a point per side at each turn change. ShowGraph copies the lists, picks a thinning
 * gap and a spacing, and starts one routine per side, both writing into the same GraphDrawing.
 */
using System.Numerics;
using Vonta.Engine;
using Vonta.Engine.Timing;
using Vonta.Game.Gameplay;

namespace Vonta.Game.Hud;

/// <summary>
/// The per-turn graph: each side's stones at every turn change, drawn as two lines that grow point by
/// point. Long games are thinned so the drawing stays about 13 units wide.
/// </summary>
public sealed class BarGraphManager
{
    public sealed class GraphData
    {
        public float marbles;
    }

    public static BarGraphManager? instance { get; private set; }

    public static BarGraphManager Create(GameEngine engine, GameplayController controller)
    {
        instance = new BarGraphManager(engine, controller);
        controller.clearGraph = instance.ResetAll;
        // Both lists grow in the same call and so stay equally long; ShowGraph takes gap and
        // spacing from the second alone.
        controller.addGraphPoint = (side0, side1) =>
        {
            instance.AddPlayer1Data(side0);
            instance.AddPlayer2Data(side1);
        };
        return instance;
    }

    public static void DestroyInstance() => instance = null;

    private readonly GameEngine _engine;
    private readonly GameplayController _controller;

    private BarGraphManager(GameEngine engine, GameplayController controller)
    {
        _engine = engine;
        _controller = controller;
        // The device should not dim while the game runs.
        KeepScreenAwake = true;
    }

    public bool KeepScreenAwake { get; }
    public bool cameraObjActive;
    /// <summary>Turn of the graph camera about the screen axis (180 faces the far player in a local game).</summary>
    public float cameraObjRotation;
    public GraphDrawing? holder;
    public readonly List<GraphData> graphDataPlayer1 = new();
    public readonly List<GraphData> graphDataPlayer2 = new();
    public float highestValue = 56;
    public Vector3 origin = new(-6.5f, -3.5f, 0);
    public float lrWidth = 0.1f;
    public int dataGap = 1;
    public string graphTitle = "";

    public void ResetAll()
    {
        graphDataPlayer1.Clear();
        graphDataPlayer2.Clear();
    }

    public void AddPlayer1Data(int numOfStones) => graphDataPlayer1.Add(new GraphData { marbles = numOfStones });
    public void AddPlayer2Data(int numOfStones) => graphDataPlayer2.Add(new GraphData { marbles = numOfStones });

    /// <summary>
    /// Integer division widens the gap by one for every further 20 turns: 39 gives 1, 40 to 59 give
    /// 2, 60 gives 3.
    /// </summary>
    public static int GetDataGap(int dataCount) => dataCount < 40 ? 1 : (dataCount - 40) / 20 + 2;

    public void ClearGraph()
    {
        // The routines hold their own reference to the drawing, so dropping holder would not stop
        // them; they end when they see this flag.
        if (holder is not null) holder.destroyed = true;
        holder = null;
        cameraObjActive = true;
    }

    public void ShowGraph()
    {
        ClearGraph();
        graphTitle = I18n.LanguageManager.instance?.Localize("graph_title_Text") ?? "";
        if (graphDataPlayer1.Count == 0 || graphDataPlayer2.Count == 0) return;

        holder = new GraphDrawing();
        // ShowData rescales in place, so it gets copies; otherwise each showing would shrink the
        // recorded counts again.
        var first = graphDataPlayer1.Select(g => new GraphData { marbles = g.marbles }).ToArray();
        var second = graphDataPlayer2.Select(g => new GraphData { marbles = g.marbles }).ToArray();
        var n = second.Length;
        dataGap = GetDataGap(n);
        var k = VisitedIndices(n, dataGap).Count() + 1;
        // Ten turns stand 1 apart and 26 stand 0.5 apart. Forty turns with gap 2 visit 21 indices,
        // so k is 22, the spacing about 0.59 and the last point near 12.4.
        var spacing = n < 14 ? 1f : n <= 39 ? 13f / n : 13f / k;
        ShowData(first, 1, spacing);
        ShowData(second, 2, spacing);
    }

    /// <summary>The recorded turns a drawing visits: every dataGap-th, and always the last, once.</summary>
    public static IEnumerable<int> VisitedIndices(int count, int gap)
    {
        var i = 0;
        var lastPoint = false;
        while (i < count)
        {
            yield return i;
            i += gap;
            // Overshooting steps back to the final turn: 5 turns with gap 3 give 0, 3, 4. Gap 1
            // reaches the final turn anyway, and stepping back would repeat it for ever.
            if (gap > 1)
            {
                if (i == count || (i > count && !lastPoint))
                {
                    i = count - 1;
                    lastPoint = true;
                }
                else if (i == count - 1)
                {
                    // Without this note the next overshoot would yield the final turn twice; 4
                    // turns with gap 3 give just 0, 3.
                    lastPoint = true;
                }
            }
        }
    }

    public void ShowData(GraphData[] gdlist, int playerNum, float gap)
    {
        // Maps highestValue to a height of 7 units: with 56, a count of 28 becomes 3.5.
        foreach (var g in gdlist) g.marbles = g.marbles / highestValue * 7;
        var drawing = holder!;
        if (playerNum == 1) _engine.StartRoutine(BarGraphBlue(gdlist, gap, drawing), nameof(BarGraphBlue));
        else _engine.StartRoutine(BarGraphGreen(gdlist, gap, drawing), nameof(BarGraphGreen));
    }

    public IEnumerable<Wait?> BarGraphBlue(GraphData[] gd, float gap, GraphDrawing drawing) => DrawLine(gd, gap, drawing, "bluemat", GraphDrawing.MarkerKind.Red, labels: true);

    public IEnumerable<Wait?> BarGraphGreen(GraphData[] gd, float gap, GraphDrawing drawing) => DrawLine(gd, gap, drawing, "greenmat", GraphDrawing.MarkerKind.Blue, labels: false);

    private IEnumerable<Wait?> DrawLine(GraphData[] gd, float gap, GraphDrawing drawing, string material, GraphDrawing.MarkerKind mark, bool labels)
    {
        var x = gap;
        // The first segment starts and ends on the first point, so the inner loop is skipped and
        // that point appears at once.
        var start = new Vector3(origin.X + gap, origin.Y + gd[0].marbles, origin.Z);
        foreach (var i in VisitedIndices(gd.Length, dataGap))
        {
            if (drawing.destroyed) yield break;
            var end = new Vector3(origin.X + x, origin.Y + gd[i].marbles, origin.Z);
            var pointer = new GraphDrawing.Marker { kind = GraphDrawing.MarkerKind.Moving, position = start };
            drawing.markers.Add(pointer);
            if (labels) drawing.labels.Add(new GraphDrawing.AxisLabel(new Vector3(origin.X + x, origin.Y - 0.14f, origin.Z), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            var line = new GraphDrawing.Line { name = i.ToString(System.Globalization.CultureInfo.InvariantCulture), material = material, start = start, end = start, width = lrWidth };
            drawing.lines.Add(line);
            while (Vector3.Distance(pointer.position, end) > 0.2f)
            {
                // The pointer covers 5 units a second at any frame rate, and a step longer than
                // the remaining distance lands on end instead of passing it.
                var step = 5f * _engine.DeltaTime;
                var towards = end - pointer.position;
                var length = towards.Length();
                pointer.position = length <= step ? end : pointer.position + towards / length * step;
                line.end = pointer.position;
                yield return Wait.Frame;
                if (drawing.destroyed) yield break;
            }
            // The loop stops within 0.2 of the point, so line and pointer are set exactly on it
            // before the next segment starts there.
            line.end = end;
            pointer.position = end;
            drawing.markers.Add(new GraphDrawing.Marker { kind = mark, position = end });
            start = end;
            yield return Wait.Frame;
            x += gap;
        }
    }
}
