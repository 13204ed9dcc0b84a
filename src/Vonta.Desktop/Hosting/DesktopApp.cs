using System.Numerics;
using Raylib_cs;
using Vonta.Desktop.Audio;
using Vonta.Desktop.Rendering;
using Vonta.Game;
using Vonta.Desktop.Text;
using Vonta.Engine;
using Vonta.Engine.Log;
using Vonta.Engine.Storage;

namespace Vonta.Desktop.Hosting;

/// <summary>The window, the frame loop and the order of things within a frame.</summary>
internal static class DesktopApp
{
    public static int Run(DesktopOptions options)
    {
        var log = new Logger(sink: Console.Out);
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("Vonta: no display found (DISPLAY is not set). Run under a desktop session or with xvfb-run -a.");
            return 3;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "Vonta");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Vonta: the window could not be opened (no OpenGL 3.3 device?). Check the graphics driver, or run with xvfb-run -a and Mesa installed.");
            return 3;
        }
        Raylib.SetWindowMinSize(640, 400);
        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null); // Esc is the game's Back, closing the window quits

        try { return Loop(options, log); }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    // Everything that holds GPU or audio resources lives in here, so it is released before the window closes.
    private static int Loop(DesktopOptions options, Logger log)
    {
        var prefs = new Preferences(Preferences.ProfileFile(options.Profile), log);
        var engine = new GameEngine(prefs, log);
        log.Message($"Vonta desktop, profile \"{options.Profile}\" ({prefs.FilePath})");

        using var rasterizer = new TextRasterizer();
        using var text = new TextTextures(rasterizer);
        using var board = new BoardRenderer(text);
        var scene = new BoardScene();
        using var overlay = new ScreenOverlay(text);
        using var images = new UiImages(log);
        var ui = new UiRenderer(engine, overlay, images);
        var input = new InputBridge(engine);
        engine.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        using var audio = RaylibAudioOutput.TryOpen();
        var quit = false;
        IHostedScreen screen;
        VontaGame? game = null;
        if (options.Scene is { } sample)
        {
            screen = new SampleScenes(scene, board, overlay, sample, engine);
            if (sample == "ui") UiSampleScreen.Build(engine);
        }
        else
        {
            game = new VontaGame(engine, audio);
            game.Ui.exitGame = () => quit = true;
            game.Ui.openUrl = url => Raylib.OpenURL(url);
            input.KeySink = game.KeyDown;
            QuickGame? quick = null;
            if (options.QuickGame is { } mode)
            {
                QuickGame.TryParseVariant(options.Variant, out var variant);
                quick = new QuickGame(game, mode, variant);
            }
            screen = new GameScreen(game, quick, scene, board);
        }
        using var gameScope = game;
        engine.Input.Back += screen.Back;

        var exitCode = 0;
        double wall = 0;
        var shotTaken = false;
        var firstFrame = true;
        var cursorPointing = false;
        while (!quit && !Raylib.WindowShouldClose())
        {
            // The first frames carry the start-up, and a stall (a dragged window) can last seconds;
            // the game sees at most a tenth of a second per frame so nothing jumps. The screenshot
            // delay counts this game time, which keeps screenshots alike on slow machines.
            var dt = firstFrame ? 0f : Math.Min(Raylib.GetFrameTime(), 0.1f);
            firstFrame = false;
            wall += dt;
            var w = Raylib.GetScreenWidth();
            var h = Raylib.GetScreenHeight();
            var aspect = w / (float)Math.Max(1, h);

            engine.Screen.SetSize(w, h);
            var pointerOnUi = input.Pump();
            engine.Tick(dt);
            scene.Update(dt, aspect);
            board.Celebration.Update(dt);
            screen.Update(dt, aspect);
            audio?.Update();

            var mouse = Raylib.GetMousePosition();
            var inside = Raylib.IsWindowFocused() && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < w && mouse.Y < h;
            scene.Pointer(inside && !pointerOnUi ? mouse : null, Raylib.IsMouseButtonReleased(MouseButton.Left), w, h);
            var pointing = engine.Input.Hovered is { IsInteractable: true } || scene.Hover is { } hb && scene.View.Clickable[hb.Side, hb.Bowl];
            if (pointing != cursorPointing)
            {
                cursorPointing = pointing;
                Raylib.SetMouseCursor(pointing ? MouseCursor.PointingHand : MouseCursor.Default);
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(18, 12, 8, 255));
            board.Draw(scene.View, scene.Camera.Camera, (float)engine.Time, scene.Hover);
            overlay.DrawVignette(w, h);
            screen.Draw2D(w, h);
            ui.Draw(engine.Time);

            if (options.ScreenshotFile is { } file && !shotTaken && wall >= options.ScreenshotAfter)
            {
                shotTaken = true;
                log.Message($"screenshot at {wall:0.00} s, frame {engine.FrameCount}, anchor {scene.View.AnchorAngle:0} deg, camera {scene.Camera.Camera.Position}");
                exitCode = Screenshot.Save(file) ? 0 : 4;
            }
            Raylib.EndDrawing();
            if (shotTaken) break;
        }

        prefs.Save();
        return exitCode;
    }
}
