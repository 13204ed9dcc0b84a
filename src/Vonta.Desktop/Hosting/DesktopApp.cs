using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vonta.Desktop.Audio;
using Vonta.Desktop.Platform;
using Vonta.Desktop.Rendering;
using Vonta.Desktop.Text;
using Vonta.Engine;
using Vonta.Engine.Log;
using Vonta.Engine.Storage;
using Vonta.Game;
using Vonta.Hosting;
using Vonta.Rules;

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

        // A bad VONTA_SERVER fails here, before a window opens, like a bad --server does.
        try { BackendEndpoint.RemoteAddress(options.Server is null ? [] : [BackendEndpoint.ServerArgument, options.Server], Environment.GetEnvironmentVariable); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"Vonta: {ex.Message} ({BackendEndpoint.ServerVariable})");
            return 2;
        }

        var prefsFile = Preferences.ProfileFile(options.Profile);
        var profileFolder = Path.GetDirectoryName(prefsFile)!;
        // The server starts while the window opens; the game waits for it only when it is built.
        // Sample scenes, screens and quick games run without a server, except the store's, which shows the server's products.
        var backend = (options.Scene is null || options.Scene is "store" or "purchase") && options.QuickGame is null && options.Screen is null
            ? DesktopBackend.Start(options.Server, Environment.GetEnvironmentVariable, DesktopBackend.SharedDataFolder(profileFolder))
            : null;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!OpenWindow(options, log, out var softwareRenderer))
        {
            StopBackend(backend, log);
            Console.Error.WriteLine("Vonta: the window could not be opened (no OpenGL 3.3 device?). Check the graphics driver, or run with xvfb-run -a and Mesa installed.");
            return 3;
        }
        Raylib.SetWindowMinSize(640, 400);
        // Raylib would otherwise stop the loop inside its event wait while the window is minimised, and
        // the minimised state would come and go unseen: an online opponent would never hear that this
        // player went away, nor get the board asked for on the way back.
        Raylib.SetWindowState(ConfigFlags.AlwaysRunWindow);
        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null); // Esc is the game's Back, closing the window quits

        try { return Loop(options, log, prefsFile, backend, reuseStillLayer: softwareRenderer); }
        finally
        {
            Raylib.CloseWindow();
            StopBackend(backend, log);
        }
    }

    /// <summary>
    /// Opens the window with multisampling where a graphics card draws it. A software renderer (Mesa's
    /// llvmpipe under Xvfb or in a virtual machine) pays for every sample on the processor, so there the
    /// window goes without, and the board's still part is drawn once and reused. Where it is not plain
    /// that there is no graphics device, a small hidden window asks the driver first.
    /// </summary>
    private static bool OpenWindow(DesktopOptions options, Logger log, out bool softwareRenderer)
    {
        softwareRenderer = false;
        if (!GlRenderer.NoGraphicsDevice())
        {
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
            Raylib.InitWindow(ProbeSize, ProbeSize, "Vonta");
            if (!Raylib.IsWindowReady()) return false;
            if (!GlRenderer.IsSoftware(GlRenderer.Name()))
            {
                Raylib.SetWindowSize(options.Width, options.Height);
                var monitor = Raylib.GetCurrentMonitor();
                Raylib.SetWindowPosition(Math.Max(0, (Raylib.GetMonitorWidth(monitor) - options.Width) / 2), Math.Max(0, (Raylib.GetMonitorHeight(monitor) - options.Height) / 2));
                Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
                return true;
            }
            Raylib.CloseWindow();
        }
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "Vonta");
        if (!Raylib.IsWindowReady()) return false;
        softwareRenderer = true;
        log.Message($"Renderer {GlRenderer.Name()}: drawn on the processor, so without multisampling and with the board's still part drawn once and reused");
        return true;
    }

    private const int ProbeSize = 64;

    /// <summary>The server's start-up outcome; null (with the reason shown) when the game has to run offline.</summary>
    private static DesktopBackend? AwaitBackend(Task<DesktopBackend>? start, Logger log)
    {
        if (start is null) return null;
        try
        {
            var backend = start.GetAwaiter().GetResult();
            log.Message($"Game server: {backend.Endpoint.BaseAddress} ({backend.Endpoint.Kind})");
            return backend;
        }
        catch (Exception ex)
        {
            log.Error("The game server could not be started: " + ex.Message);
            Console.Error.WriteLine($"Vonta: the game server could not be started ({ex.Message}). Only offline play is available.");
            return null;
        }
    }

    private static void StopBackend(Task<DesktopBackend>? start, Logger log)
    {
        if (start is null) return;
        try
        {
            if (start.IsCompletedSuccessfully || !start.IsCompleted && start.Wait(TimeSpan.FromSeconds(15)))
                start.Result.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            log.Warning("Stopping the game server: " + ex.Message);
        }
    }

    // Everything that holds GPU or audio resources lives in here, so it is released before the window closes.
    private static int Loop(DesktopOptions options, Logger log, string prefsFile, Task<DesktopBackend>? backendStart, bool reuseStillLayer)
    {
        var prefs = new Preferences(prefsFile, log);
        var engine = new GameEngine(prefs, log);
        log.Message($"Vonta desktop, profile \"{options.Profile}\" ({prefs.FilePath})");

        using var rasterizer = new TextRasterizer();
        using var text = new TextTextures(rasterizer);
        using var overlay = new ScreenOverlay(text);
        using var board = new BoardRenderer(text, overlay, reuseStillLayer);
        var scene = new BoardScene();
        using var images = new UiImages(log);
        var ui = new UiRenderer(engine, overlay, images);
        ui.DrawOver = new GraphView(text).DrawOver;
        var input = new InputBridge(engine);
        engine.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        using var audio = RaylibAudioOutput.TryOpen();
        var quit = false;
        ImagePicker? picker = null;
        IHostedScreen screen;
        VontaGame? game = null;
        Vonta.Game.Online.OnlinePlay? online = null;
        Vonta.Online.RoomServiceAdapter? rooms = null;
        if (options.Scene is { } sample && sample is not ("finish" or "coins") && !EconomyScenes.Names.Contains(sample))
        {
            screen = new SampleScenes(scene, board, overlay, sample, engine);
            if (sample == "ui") UiSampleScreen.Build(engine);
        }
        else
        {
            game = new VontaGame(engine, audio);
            game.Sound.synthesisThreadStarted = LowPriorityThread.Lower;
            game.Ui.exitGame = () => quit = true;
            DrawStoredLooksAhead(board, prefs);
            if (options.QuickGame is not null) board.WaitForDrawnAhead();
            ConnectPlatform(game, log);
            picker = new ImagePicker(game);
            if (AwaitBackend(backendStart, log) is { } backend)
            {
                var profileFolder = Path.GetDirectoryName(prefsFile)!;
                Directory.CreateDirectory(profileFolder);
                backend.Connect(game, profileFolder);
                // Rooms, matchmaking and the match events go to the same server.
                (online, rooms) = Vonta.Online.OnlineConnection.Attach(game, backend.Endpoint.BaseAddress);
            }
            input.KeySink = game.KeyDown;
            if (options.Language is { } language)
            {
                // For this run only: the labels follow, the stored choice does not change.
                game.Languages.CurrentLanguage = language;
                game.Languages.RelabelTree(engine.Ui);
            }
            var window = new WindowMode(prefs);
            window.ApplyAtStart(options.Fullscreen);
            game.Keys.toggleFullscreen = window.Toggle;
            game.Keys.isFullscreen = () => WindowMode.IsFullscreen;
            game.Keys.setFullscreen = window.Set;
            if (options.Speed is { } speed) game.Controller.pace.speed = speed;
            if (options.ExitAtFinish) ExitAtFinish(game, () => quit = true);
            QuickGame? quick = null;
            if (options.QuickGame is { } mode)
            {
                QuickGame.TryParseVariant(options.Variant, out var variant);
                quick = new QuickGame(game, mode, variant, options.Difficulty, options.Autoplay, options.BudgetMs);
            }
            else if (options.Scene == "finish")
            {
                // The real finish screen over a game just started, without playing one to the end.
                quick = new QuickGame(game, "computer", E_GameVarient.Vonta_Basic);
                var shown = game;
                engine.Schedule(2, () => shown.Ui.ShowFinishGameMenu(0), "sample finish");
            }
            else if (options.Scene == "coins")
            {
                // The coin shower over the home page, as after a reward.
                var shown = game;
                engine.Schedule(4, () =>
                {
                    shown.Ui.splash.SetActive(false);
                    shown.Ui.privacy_panel.SetActive(false);
                    shown.Ui.authMenu.SetActive(false);
                    shown.Ui.ShowHomeMenu();
                    shown.Ui.coinCollector.ShowCoincollection(0);
                }, "sample coins");
            }
            else if (options.Scene is { } economyScene && EconomyScenes.Names.Contains(economyScene))
            {
                quick = EconomyScenes.Start(game, economyScene);
            }
            screen = new GameScreen(game, quick, scene, board);
            if (options.Screen is { } tourScreen)
            {
                // Past the splash on the game's clock, then to the screen, before the first frame is drawn.
                if (Vonta.Game.Menus.ScreenTour.IsOnline(tourScreen)) online ??= Vonta.Game.Online.OnlinePlay.Attach(game, new Vonta.Game.Online.SampleLobby());
                engine.Run(3.3);
                Vonta.Game.Menus.ScreenTour.Open(game, tourScreen, online);
            }
        }
        using var gameScope = game;
        // The board looks' swatches, drawn ahead on a worker thread during the splash. A quick game has no
        // splash, and its page of looks is only reached after the game: there they are drawn when shown.
        if (game is not null && options.QuickGame is null)
        {
            var looks = Vonta.Game.Gameplay.BoardLookCatalog.bowl_sprites.Concat(Vonta.Game.Gameplay.BoardLookCatalog.board_sprites).Concat(Vonta.Game.Gameplay.BoardLookCatalog.ground_sprites).ToArray();
            engine.Schedule(0.5, () => images.DrawAhead(looks), "draw board looks ahead");
        }
        engine.Input.Back += screen.Back;
        foreach (var (node, at) in options.Clicks)
        {
            engine.Schedule(at, () =>
            {
                try
                {
                    engine.Driver.Click(node);
                }
                catch (Vonta.Engine.Input.UiDriverException ex)
                {
                    log.Warning("--click: " + ex.Message);
                }
            }, "click " + node);
        }

        WarmUp(engine, scene, board, ui, screen);
        var exitCode = 0;
        double wall = 0;
        var shotTaken = false;
        var firstFrame = true;
        var cursorPointing = false;
        var wasMinimised = false;
        using var stats = options.FrameStats ? new FrameStats(OpenFrameLog(options.FrameLog, log)) : null;
        var pauseBefore = GC.GetTotalPauseDuration();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var frameClock = Stopwatch.StartNew();
        var lastReport = 0.0;
        // While the music is mixed on its low-priority threads, a collection would wait for them to stop:
        // they are asked to park first, and the collection is made in a later frame once they have.
        var hold = game?.Sound.mixingPause.NewHold();
        var youngest = Gen0Budget.ForProcess(hold is null ? null : () => !hold.TryAcquire(), hold is null ? null : hold.Release);
        var nativeHeap = NativeHeapTrim.ForProcess();
        while (!quit && !Raylib.WindowShouldClose())
        {
            var frameStart = frameClock.Elapsed.TotalMilliseconds;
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
            // A minimised window is the game going to the background: an online game announces it.
            var minimised = Raylib.IsWindowMinimized();
            if (minimised != wasMinimised)
            {
                wasMinimised = minimised;
                log.Message(minimised ? "Window minimised: the game goes to the background" : "Window restored: the game comes back");
                online?.OnApplicationPause(minimised);
            }
            var pointerOnUi = input.Pump();
            // A click on the board while a move is shown finishes it; the click itself goes on to the bowls.
            if (Raylib.IsMouseButtonReleased(MouseButton.Left) && !pointerOnUi) game?.Controller.SkipAnimation();
            if (Raylib.IsFileDropped())
                foreach (var path in DroppedFiles.Take()) picker?.Pick(path);
            youngest.Check();
            nativeHeap?.Check();
            board.AfterFrame();
            engine.Tick(dt);
            scene.Update(dt, aspect);
            board.Celebration.Update(dt);
            screen.Update(dt, aspect);
            audio?.Update();

            var mouse = Raylib.GetMousePosition();
            // The cursor over the window, focused or not: a window manager that leaves focus elsewhere after a
            // restore must not leave the board deaf while the buttons still answer.
            var inside = Raylib.IsCursorOnScreen() && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < w && mouse.Y < h;
            scene.Pointer(inside && !pointerOnUi ? mouse : null, Raylib.IsMouseButtonReleased(MouseButton.Left), w, h);
            var pointing = engine.Input.Hovered is { IsInteractable: true } || scene.Hover is { } hb && scene.View.Clickable[hb.Side, hb.Bowl];
            if (pointing != cursorPointing)
            {
                cursorPointing = pointing;
                Raylib.SetMouseCursor(pointing ? MouseCursor.PointingHand : MouseCursor.Default);
            }

            Raylib.BeginDrawing();
            // The graph page turns the board's camera off; the page is drawn on the bare background then.
            // Nobody sees a minimised window: the game runs on, but nothing is drawn.
            var boardShown = !minimised && game?.Ui.mainCameraEnabled != false;
            // On the processor clearing the screen's colour is a pass over every pixel; where the board's scene
            // covers them all again, only the depth is cleared.
            if (boardShown && board.CoveredScreen) GlRenderer.ClearDepth();
            else Raylib.ClearBackground(BoardRenderer.Background);
            if (!minimised)
            {
                if (boardShown)
                    board.Draw(scene.View, scene.Camera.Camera, (float)engine.Time, scene.Hover ?? game?.Keys.focusedBowl, scene.Camera.IsFixed, scene.Camera.Landing(aspect));
                screen.Draw2D(w, h);
                ui.Draw(engine.Time);
            }

            if (options.ScreenshotFile is { } file && !shotTaken && wall >= options.ScreenshotAfter)
            {
                shotTaken = true;
                // Reading the screen and writing the file is no part of the game: the peak is taken before it, as the frame times are.
                stats?.StopPeak();
                log.Message($"screenshot at {wall:0.00} s, frame {engine.FrameCount}, anchor {scene.View.AnchorAngle:0} deg, camera {scene.Camera.Camera.Position}");
                exitCode = Screenshot.Save(file) ? 0 : 4;
            }
            // Saving the screenshot is no frame work; the frame it is taken in is left out.
            var workEnd = frameClock.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            if (stats is not null)
            {
                // Asked once: reading the process start time allocates, and only the first frame counts.
                if (stats.FirstFrameSeconds is null) stats.FirstFrameShown((DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds);
                var pause = GC.GetTotalPauseDuration();
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                if (!shotTaken) stats.Add(workEnd - frameStart, frameClock.Elapsed.TotalMilliseconds - frameStart, (pause - pauseBefore).TotalMilliseconds, allocated - allocatedBefore);
                (pauseBefore, allocatedBefore) = (pause, allocated);
                if (frameClock.Elapsed.TotalSeconds - lastReport >= 10)
                {
                    lastReport = frameClock.Elapsed.TotalSeconds;
                    Console.WriteLine(stats.Summary(text.Rasterisations, text.Cached));
                }
            }
            if (shotTaken) break;
        }

        if (stats is not null) Console.WriteLine(stats.Summary(text.Rasterisations, text.Cached));
        prefs.Save();
        online?.Dispose();
        if (rooms is not null) rooms.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2));
        return exitCode;
    }

    /// <summary>
    /// The start-up's last step: the first frame's labels and the kinds of drawing the board's frames use are
    /// made once, unseen, so the first frames shown do not stall on them.
    /// </summary>
    private static void WarmUp(GameEngine engine, BoardScene scene, BoardRenderer board, UiRenderer ui, IHostedScreen screen)
    {
        var (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var aspect = w / (float)Math.Max(1, h);
        screen.Update(0, aspect);
        Raylib.BeginDrawing();
        board.WarmUp(scene.View, Board.CameraRig.RestCamera(aspect));
        // A game started from the command line opens on the intro's flight: where it lands is drawn now.
        if (scene.Camera.Landing(aspect) is { } landing) board.DrawLandingAhead(scene.View, landing.Camera);
        ui.Draw(engine.Time);
        Rlgl.DrawRenderBatchActive();
        GlRenderer.Finish();
        Raylib.ClearBackground(BoardRenderer.Background);
        GlRenderer.ClearDepth();
        // Not shown: the first frame draws over all of it.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The board looks the profile chose, drawn ahead while the window opens and the splash shows.</summary>
    private static void DrawStoredLooksAhead(BoardRenderer board, Preferences prefs)
    {
        string Stored(string key, string[] looks) =>
            int.TryParse(prefs.GetString(key, "0"), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i) && i >= 0 && i < looks.Length ? looks[i] : looks[0];
        board.DrawLooksAhead(
            Stored(Vonta.Game.Gameplay.GameplayController.SelectedBowlKey, Vonta.Game.Gameplay.BoardLookCatalog.bowl_sprites),
            Stored(Vonta.Game.Gameplay.GameplayController.SelectedBoardKey, Vonta.Game.Gameplay.BoardLookCatalog.board_sprites),
            Stored(Vonta.Game.Gameplay.GameplayController.SelectedGroundKey, Vonta.Game.Gameplay.BoardLookCatalog.ground_sprites));
    }

    private static StreamWriter? OpenFrameLog(string? path, Logger log)
    {
        if (path is null) return null;
        try { return new StreamWriter(path, append: false); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"--frame-log: {path} cannot be written ({ex.Message}); the summary is printed without it");
            return null;
        }
    }

    /// <summary>
    /// Quits once the game has ended (the finish screen or the draw is shown), with one line a script can read:
    /// "game over: Vonta_Basic Computer after 57 moves in 212.4 s" (the winner's name, or "draw").
    /// </summary>
    private static void ExitAtFinish(VontaGame game, Action quit)
    {
        var c = game.Controller;
        void Report(string result)
        {
            var seconds = (game.Engine.Time - c.gameStartedAt).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
            Console.WriteLine($"game over: {game.Manager.e_GameVarient} {result} after {c.turnsPassed + 1} moves in {seconds} s");
            // A frame later, so the finish screen is drawn once.
            game.Engine.Schedule(0.05, quit, "exit at finish");
        }
        c.GameWon += winner => Report(c.players[winner].playerName);
        c.GameDrawn += () => Report("draw");
    }

    /// <summary>The desktop's share sheet and browser, which the game reaches through its hooks.</summary>
    private static void ConnectPlatform(VontaGame game, Logger log)
    {
        game.Manager.shareSheet = new ClipboardShareSheet(game.Engine.Input.Clipboard, () => game.Alerts);
        var browser = new BrowserLauncher(log);
        game.Ui.openUrl = url =>
        {
            if (browser.Open(url)) return;
            // The reason is in the log; the player gets a short message and the address to paste.
            game.Engine.Input.Clipboard.SetText(url);
            game.Alerts.ShowSimpleAlertView(null, game.Alerts.Hash("title", "link_title_Text", "message", "link_failed_Text", "button1title", "ok_title_Text"));
        };
    }
}
