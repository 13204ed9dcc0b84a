/*
 * Sets up one named sample view in the constructor and then runs it from engine callbacks. When
 * the camera's opening completes, a delayed step lays out the starting position and offers side 0
 * its bowls; a tap on an offered bowl starts a sowing routine, which offers side 0 again when it
 * ends. The highlights, clickable flags, stones and markers live in the shared BoardView, so
 * whichever step writes there decides what is shown and what can be tapped. Draw2D adds a fixed
 * HUD or the text samples over that, with only the clock moving.
 */
using System.Numerics;
using Raylib_cs;
using Vonta.Desktop.Board;
using Vonta.Desktop.Rendering;
using Vonta.Desktop.Text;
using Vonta.Engine;
using Vonta.Engine.Timing;

namespace Vonta.Desktop.Hosting;

/// <summary>
/// Screens with sample data, for looking at the renderer without a game behind it (--scene NAME).
/// The plain board scene also lets side 0 sow by clicking, with stones simply passed on one by one,
/// so the board can be tried by hand; the rules proper live in the game.
/// </summary>
internal sealed class SampleScenes : IHostedScreen
{
    private readonly BoardScene _scene;
    private readonly BoardRenderer _board;
    private readonly ScreenOverlay _ui;
    private readonly string _name;
    private readonly GameEngine _engine;
    /// <summary>
    /// True from the first step of a sowing to its end, so that a second tap cannot move stones
    /// while a hand is still being passed on.
    /// </summary>
    private bool _sowing;
    private float _clock;

    public SampleScenes(BoardScene scene, BoardRenderer board, ScreenOverlay ui, string name, GameEngine engine)
    {
        _scene = scene;
        _board = board;
        _ui = ui;
        _name = name;
        _engine = engine;
        var v = scene.View;
        var aspect = Raylib.GetScreenWidth() / (float)Raylib.GetScreenHeight();
        switch (name)
        {
            case "board-flat":
                v.BoardModel = 1; v.BoardLook = 2; v.BowlLook = 1; v.StoneColour = 2; v.Ground = 1;
                scene.PlayIntro(aspect);
                break;
            case "board-full" or "celebration":
                FillSample(v);
                scene.Camera.FixAbove(aspect);
                if (name == "celebration") board.Celebration.Burst();
                break;
            case "text":
                v.BoardVisible = true;
                scene.Camera.FixAbove(aspect);
                break;
            // Other names land here too, "ui" among them, so that scene has the board's intro
            // running as well.
            default:
                scene.PlayIntro(aspect);
                break;
        }
        // The delay counts from the end of the opening, and StartSample then replaces whatever
        // position the switch above has set up.
        scene.Opening.Completed += () => _engine.Schedule(0.5, StartSample, "StartGame");
        scene.BowlTapped += OnBowlTapped;
    }

    private void StartSample()
    {
        _scene.View.SetStartingPosition();
        OfferSide0();
    }

    private static void FillSample(BoardView v)
    {
        v.Clear();
        int[] s0 = [3, 0, 9, 2, 1, 4, 2, 0, 5, 2, 12, 1, 0, 3, 8, 2, 0, 1, 6, 2];
        int[] s1 = [2, 2, 0, 3, 1, 7, 0, 2, 4, 1, 0, 10, 2, 1, 0, 3, 2, 5, 1, 2];
        // Both arrays need at least 20 entries, one for each bowl the loop visits.
        for (var b = 0; b < 20; b++) { v.Stones[0, b] = s0[b]; v.Stones[1, b] = s1[b]; }
        v.King[0, 3] = true;
        v.King[1, 5] = true;
        // Two stones are the least that is offered here, while OfferSide0 takes one: bowl 3 with 2
        // stones lights up, bowl 4 with 1 does not.
        for (var b = 0; b < 20; b++) { v.Highlight[0, b] = s0[b] >= 2; v.Clickable[0, b] = s0[b] >= 2; }
        v.Markers[BowlMarker.Active] = (0, 14);
        v.Markers[BowlMarker.Front] = (1, 15);
        v.Markers[BowlMarker.Back] = (1, 4);
        // Comes after the stones are filled in, since the counts shown are taken from them.
        v.ShowCountsFromStones();
    }

    private void OfferSide0()
    {
        var v = _scene.View;
        for (var b = 0; b < 20; b++) { v.Highlight[0, b] = v.Stones[0, b] >= 1; v.Clickable[0, b] = v.Stones[0, b] >= 1; }
    }

    private void OnBowlTapped(int side, int bowl)
    {
        var v = _scene.View;
        // Clickable is set for side 0 only, so taps on side 1 end here.
        if (_sowing || !v.Clickable[side, bowl]) return;
        _engine.Log.Message($"bowl tapped {side}:{bowl}");
        _engine.StartRoutine(Sow(side, bowl), "sample sowing");
    }

    /// <summary>
    /// An engine routine: each yield hands control back until the wait is over, so frames go on
    /// being drawn between two stones.
    /// </summary>
    private IEnumerable<Wait?> Sow(int side, int bowl)
    {
        var v = _scene.View;
        _sowing = true;
        // Nothing may look or be tappable while the stones move; OfferSide0 sets both arrays anew
        // at the end.
        Array.Clear(v.Highlight);
        Array.Clear(v.Clickable);
        var hand = v.Stones[side, bowl];
        v.Stones[side, bowl] = 0;
        v.King[side, bowl] = false;
        v.ShowCountsFromStones();
        var at = bowl;
        while (hand > 0)
        {
            yield return Wait.Seconds(0.25f);
            // Wraps round within the same side and never crosses over. With 20 bowls a side, 3
            // stones from bowl 18 land in 19, 0 and 1.
            at = (at + 1) % BoardLayout.BowlsPerSide;
            v.Stones[side, at]++;
            hand--;
            v.ShowCountsFromStones();
            v.Markers[BowlMarker.Active] = (side, at);
        }
        // Leaves the marker on the last bowl for a moment before it is cleared.
        yield return Wait.Seconds(0.4f);
        v.Markers.Clear();
        _sowing = false;
        OfferSide0();
    }

    public void Back() => _engine.Log.Message("Back");

    public void Update(float dt, float aspect) => _clock += dt;

    /// <summary>A stand-in for the game's HUD so sample screens read as the real thing.</summary>
    public void Draw2D(int w, int h)
    {
        // The smaller ratio keeps the 1920 by 1080 layout inside the window: at 1280 by 1080 the
        // ratios are 0.67 and 1, and 0.67 is used.
        var k = Math.Min(w / 1920f, h / 1080f);
        var cream = 0xF4E6C8FFu;
        if (_name == "ui") return;
        if (_name == "text")
        {
            DrawTextSamples(w, h, k);
            return;
        }
        _ui.Label("Vonta Basic", new Vector2(w / 2f, 22 * k), 46 * k, cream, TextAlign.Center, bold: true);
        _ui.Label(FormatClock(_clock), new Vector2(w / 2f, 84 * k), 30 * k, 0xD9B36AFFu, TextAlign.Center);
        HudPainter.Player(_ui, new Rectangle(36 * k, h - 190 * k, 470 * k, 150 * k), k, "Amani", 28, 12, active: true);
        HudPainter.Player(_ui, new Rectangle(w - 506 * k, 36 * k, 470 * k, 150 * k), k, "Computer", 28, 8, active: false);
    }

    private static string FormatClock(float seconds)
    {
        // Drops the fraction first: 3725.9 becomes 3725 and reads 01:02:05.
        var s = (int)seconds;
        return $"{s / 3600:00}:{s / 60 % 60:00}:{s % 60:00}";
    }

    private void DrawTextSamples(int w, int h, float k)
    {
        var panel = new Rectangle(w * 0.12f, h * 0.1f, w * 0.76f, h * 0.8f);
        _ui.Panel(panel, 30 * k, new Color(38, 24, 15, 240), new Color(214, 160, 72, 255));
        string[] lines =
        [
            "Play with Computer",
            "Jugar con la computadora",
            "Jogar com o computador",
            "Jouer contre l'ordinateur",
            "कंप्यूटर के साथ खेलें",
            "Cheza na kompyuta",
            "与电脑对战",
            "You will lose <color=red>6</color> stones",
            "You will lose your <color=red>KING</color>",
        ];
        var y = panel.Y + 40 * k;
        foreach (var line in lines)
        {
            var size = _ui.Label(line, new Vector2(w / 2f, y), 44 * k, 0xF4E6C8FFu, TextAlign.Center);
            // Advances by the measured height but by at least 60 * k, so a script with taller
            // glyphs pushes the next line down and does not run into it.
            y += Math.Max(size.Y, 60 * k) + 4 * k;
        }
    }
}
