using System.Numerics;
using Vonta.Desktop.Board;
using Vonta.Desktop.Hosting;
using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game;
using Vonta.Game.Core;
using Vonta.Rules;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Desktop.Tests;

/// <summary>
/// At every window shape the game's cards, buttons, clock, lines, the advert banner and the direction picker stay
/// off the bowls and off each other, and the picker's arrows on the chosen bowl leave its stones in view.
/// </summary>
[Collection("game singletons")]
public sealed class BoardClearOfHudTests : IDisposable
{
    private readonly GameEngine _engine = new(seed: 5);
    private readonly BoardScene _scene = new();
    private VontaGame? _game;

    public void Dispose() => _game?.Dispose();

    private QuickGame Start(int width, int height, string mode, E_GameVarient variant)
    {
        _engine.Screen.SetSize(width, height);
        _game = new VontaGame(_engine);
        _game.Manager.AcceptPrivacyNotice();
        var game = new QuickGame(_game, mode, variant);
        var adapter = new GameBoardAdapter(game.Controller, _scene, () => { });
        GameScreen.ConnectDirectionArrows(_game, _scene);
        _engine.Updated += dt =>
        {
            adapter.Sync(_engine.Screen.Aspect);
            _scene.Update(dt, _engine.Screen.Aspect);
        };
        game.Start();
        Assert.True(_engine.RunUntil(() => GameManager.instance!.gameRunning && _scene.Camera.IsFixed, 10));
        _engine.Run(0.2);
        return game;
    }

    /// <summary>Each bowl's rim square as it appears in the window.</summary>
    private List<(string Name, Rect Rect)> Bowls(int width, int height)
    {
        var list = new List<(string, Rect)>();
        var r = BoardLayout.BowlRadius;
        for (var side = 0; side < 2; side++)
            for (var bowl = 0; bowl < BoardLayout.BowlsPerSide; bowl++)
            {
                var c = BoardLayout.BowlCenter(side, bowl);
                var a = _scene.Camera.Camera.WorldToScreen(c + new Vector3(-r, 0, -r), width, height);
                var b = _scene.Camera.Camera.WorldToScreen(c + new Vector3(r, 0, r), width, height);
                var rect = new Rect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
                list.Add(($"bowl {side}/{bowl}", rect));
            }
        return list;
    }

    /// <summary>What the HUD shows in window pixels: every control a click reaches and every label with text.</summary>
    private List<(string Name, Rect Rect)> Hud(UiNode root)
    {
        var scale = _engine.Screen.Scale;
        var list = new List<(string, Rect)>();
        foreach (var n in root.Descendants().OfType<UiNode>())
        {
            if (!n.IsVisible) continue;
            var shown = n is Selectable || n is Label { Text.Length: > 0 } || n.Name == "card";
            if (!shown) continue;
            var w = n.WorldRect;
            if (n.ClipRect is { } clip) w = Intersect(w, clip);
            if (w.Width <= 0 || w.Height <= 0) continue;
            list.Add((n.Name, new Rect(w.X * scale, w.Y * scale, w.Width * scale, w.Height * scale)));
        }
        return list;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        return new Rect(x, y, Math.Min(a.X + a.Width, b.X + b.Width) - x, Math.Min(a.Y + a.Height, b.Y + b.Height) - y);
    }

    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    public static TheoryData<int, int, string> Windows => new()
    {
        { 800, 600, "computer" }, { 800, 600, "local" }, { 1024, 768, "computer" }, { 1024, 768, "local" },
        { 1280, 720, "computer" }, { 1280, 720, "local" }, { 1280, 800, "computer" }, { 1010, 700, "computer" },
        { 1366, 768, "computer" }, { 1920, 1080, "computer" }, { 1920, 1080, "local" }, { 2560, 1080, "computer" },
        { 1440, 1080, "local" }, { 900, 600, "computer" }, { 640, 400, "computer" }, { 1600, 1200, "computer" }, { 1100, 780, "computer" }, { 1010, 700, "local" },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Nothing_on_the_game_screen_covers_a_bowl_and_every_bowl_is_inside_the_window(int width, int height, string mode)
    {
        Start(width, height, mode, E_GameVarient.Vonta_2Way);
        var bowls = Bowls(width, height);
        // A bowl flush with the window's edge reads as cut off: keep one percent of the width clear.
        var m = width * 0.01f;
        foreach (var (name, rect) in bowls)
            Assert.True(rect.X >= m && rect.Y >= 0 && rect.X + rect.Width <= width - m && rect.Y + rect.Height <= height, $"{name} at {rect} is cut off in {width}x{height}");
        var hud = Hud(_game!.Ui.gameMenu.root);
        Assert.Contains(hud, h => h.Name == "player1");
        var clashes = from h in hud from b in bowls where Overlap(h.Rect, b.Rect) select $"{h.Name} {h.Rect} over {b.Name} {b.Rect}";
        Assert.Empty(clashes);
        var cards = hud.Where(c => c.Name is "player1" or "player2Local").ToList();

        // The HUD's buttons stay off each other, the cards and the title plate (the hint and takeback buttons ran
        // under the plate at 16:9), and MASTER's thinking dots, shown while it thinks, stay off the bowls.
        var root = _game.Ui.gameMenu.root;
        var buttons = root.Descendants().OfType<Button>().Where(b => b.IsVisible).ToList();
        Assert.Contains(buttons, b => b.Name == "takebackBtn");
        var boxes = buttons.Cast<UiNode>()
            .Concat(root.Descendants().OfType<UiNode>().Where(n => n.IsVisible && (n.Name is "card" or "topPlate")))
            .ToList();
        var crowded = from b in buttons
                      from o in boxes
                      where !ReferenceEquals(b, o) && !o.IsDescendantOf(b) && !b.IsDescendantOf(o) && Overlap(ScreenRect(b), ScreenRect(o))
                      select $"{b.Name} {ScreenRect(b)} over {o.FullPath} {ScreenRect(o)}";
        Assert.Empty(crowded);
        var dots = ScreenRect(_game.Controller.assistBar!.thinkingDots);
        Assert.Empty(from b in bowls where Overlap(dots, b.Rect) select $"thinking dots {dots} over {b.Name} {b.Rect}");

        // The advert banner shares the bottom band with the player's card in games against the computer. The
        // warning of what the computer's first move took slides along the same band: the banner is away while it
        // is up, and back once it has gone.
        var banner = _game.HouseAds.banner;
        var menu = _game.Ui.gameMenu;
        if (menu.IsAiMessageShown) Assert.False(banner.IsVisible, "the banner is over the computer's warning");
        Assert.True(_engine.RunUntil(() => !menu.IsAiMessageShown, 10), "the computer's warning never went");
        _engine.Run(0.05);
        Assert.Equal(mode == "computer", banner.IsVisible);
        var bannerRect = ScreenRect(banner);
        if (banner.IsVisible)
        {
            Assert.True(bannerRect.X >= 0 && bannerRect.X + bannerRect.Width <= width && bannerRect.Y + bannerRect.Height <= height, $"the banner {bannerRect} is cut off in {width}x{height}");
            Assert.Empty(from b in bowls where Overlap(bannerRect, b.Rect) select $"banner {bannerRect} over {b.Name} {b.Rect}");
            Assert.Empty(from c in cards where Overlap(bannerRect, c.Rect) select $"banner {bannerRect} over {c.Name} {c.Rect}");
        }

        // The direction picker of whoever moves, with the HUD still under it: its panel stays off the bowls
        // (the two arrows stand inside the chosen bowl on purpose, and nowhere else).
        // When the computer begins, its move is shown at once and the player's turn comes.
        _game.Controller.pace.speed = Vonta.Game.Gameplay.AnimationSpeed.Instant;
        Assert.True(_engine.RunUntil(() => _game.Controller.players.Any(p => p.bowlController.Any(b => b.canClick)), 30));
        var mover = _game.Controller.players.First(p => p.bowlController.Any(b => b.canClick));
        var chosen = Array.FindIndex(mover.bowlController, b => b.canClick);
        mover.bowlController[chosen].OnMouseUp();
        _engine.Run(0.1);
        Assert.True(_game.Ui.IsTwoWayPickerOpen);
        var picker = Hud(_game.Ui.twoWayMenu);
        var arrows = picker.Where(p => p.Name.StartsWith("twoWayArrow", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, arrows.Count);
        var chosenRect = bowls.Single(b => b.Name == $"bowl {mover.id}/{chosen}").Rect;
        Assert.All(arrows, a => Assert.True(Overlap(a.Rect, chosenRect), $"{a.Name} {a.Rect} is not on the chosen bowl {chosenRect}"));
        // Captions are checked with the buttons and panels that hold them.
        var pickerClashes = from h in picker
                            where !h.Name.StartsWith("twoWayArrow", StringComparison.Ordinal) && h.Name != "label"
                            from b in bowls
                            where Overlap(h.Rect, b.Rect)
                            select $"{h.Name} {h.Rect} over {b.Name} {b.Rect}";
        Assert.Empty(pickerClashes);
        var cardClashes = from h in picker from c in cards where Overlap(h.Rect, c.Rect) select $"{h.Name} over {c.Name}";
        Assert.Empty(cardClashes);
        // The banner makes way while the picker is up, and comes back once a direction is chosen.
        if (banner.IsVisible) Assert.Empty(from h in picker where Overlap(h.Rect, ScreenRect(banner)) select $"{h.Name} under the banner");
        Assert.False(banner.IsVisible, "the banner stays out of the picker's way");

        // The arrows sit on the rim: the middle of the bowl, where its stones lie, stays in view.
        var centre = new Vector2(chosenRect.X + chosenRect.Width / 2, chosenRect.Y + chosenRect.Height / 2);
        var clear = 0.65f * Math.Min(chosenRect.Width, chosenRect.Height) / 2;
        Assert.All(arrows, a => Assert.True(Distance(centre, a.Rect) >= clear, $"{a.Name} {a.Rect} covers the middle of the chosen bowl {chosenRect}"));

        _game.Ui.OnClick_GamePlayTwoWayBtn(0);
        _engine.Run(0.1);
        // (If the computer's reply took stones, its warning has the band first.)
        Assert.True(_engine.RunUntil(() => !menu.IsAiMessageShown, 10), "the computer's warning never went");
        _engine.Run(0.05);
        Assert.Equal(mode == "computer", banner.IsVisible);
    }

    private Rect ScreenRect(UiNode node)
    {
        var scale = _engine.Screen.Scale;
        var w = node.WorldRect;
        return new Rect(w.X * scale, w.Y * scale, w.Width * scale, w.Height * scale);
    }

    /// <summary>From a point to the nearest point of a rectangle (0 inside it).</summary>
    private static float Distance(Vector2 p, Rect r)
    {
        var dx = Math.Max(Math.Max(r.X - p.X, 0), p.X - (r.X + r.Width));
        var dy = Math.Max(Math.Max(r.Y - p.Y, 0), p.Y - (r.Y + r.Height));
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
