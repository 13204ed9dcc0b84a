using System.Numerics;
using Raylib_cs;
using Vonta.Desktop.Art;
using Vonta.Desktop.Board;

namespace Vonta.Desktop.Rendering;

/// <summary>
/// Draws the board scene: ground, the board's shadow, the board model, stones, glows and markers, and
/// the stone-count labels. Owns every GPU resource of the 3-D pass.
/// </summary>
internal sealed unsafe class BoardRenderer : IDisposable
{
    private readonly LitShader _lit = new();
    private readonly Mesh _lid, _stone, _quad, _groundQuad;
    private (MeshPiece[] Side0, MeshPiece[] Side1)? _carved, _flat, _carvedCoarse, _flatCoarse;
    private readonly LookTextures _woods, _bowls, _grounds;
    private readonly Texture2D _stoneTex, _shadowTex, _dotTex, _ringTex, _white;
    private Material _litMaterial, _flatMaterial;
    private readonly TextTextures _text;
    private readonly ScreenOverlay _overlay;
    private readonly StaticLayer? _still;
    private readonly StoneBatch _stones, _movingStones, _layerStones;
    private readonly Func<int, int, bool> _isReaching, _inAheadGroup;
    private readonly HeapCompaction _compaction;
    // The music's mixing threads park before a compaction (see MixingPause); taken once there is music.
    private Vonta.Game.Audio.MixingPause.Hold? _mixingHold;
    private readonly StoneLayerState _stoneLayer = new();
    private readonly StillLayerAhead _ahead = new();
    private readonly MotionScale _motionScale = new();
    // The view at rest whose still layer is being drawn in bands, and by when (engine time) it should be done.
    private StaticLayerKey? _settling;
    private float _settleBy;
    private bool _stillShown;

    /// <summary>
    /// How long a view at rest may show at the moving scene's size while its still layer is drawn: a few
    /// frames of a softer picture (a new look chosen, a window resized) rather than one frame that stalls.
    /// </summary>
    private const float SettleSeconds = 0.4f;
    // Dropped once uploaded: the vertex lists would otherwise stay in memory beside the GPU's copy.
    private Task<(MeshData, MeshData)>? _carvedAhead, _carvedCoarseAhead, _flatAhead;
    private readonly BoardShape _carvedShape = new(0), _flatShape = new(1);

    /// <summary>
    /// Once a frame, board drawn or not: a compaction put off until the music's mixing threads had parked
    /// is made once they have (they stay parked until it is, so it must not wait for the board's next frame).
    /// </summary>
    public void AfterFrame() => _compaction.RetryIfDue();

    private Vonta.Game.Audio.MixingPause.Hold? MixingHold() =>
        _mixingHold ??= Vonta.Game.Audio.SoundManager.instance?.mixingPause.NewHold();

    public BoardRenderer(TextTextures text, ScreenOverlay overlay, bool reuseStillLayer)
    {
        _text = text;
        _overlay = overlay;
        _compaction = new(busy: () => MixingHold()?.TryAcquire() == false, resume: () => _mixingHold?.Release());
        _still = reuseStillLayer ? new StaticLayer() : null;
        _lid = Raylib.GenMeshCube(2 * BoardLayout.BoardHalfWidth, BoardTransforms.LidThickness, 2 * BoardLayout.BoardHalfDepth);
        // A stone is a couple of dozen pixels across: 10 × 18 facets keep its outline and highlight smooth up to 4K.
        var sphere = Gpu.Sphere(10, 18);
        _stone = Gpu.Upload(sphere);
        _stones = new StoneBatch(sphere);
        // The stones of a few bowls, drawn again into the stone layer when a step changed them.
        _layerStones = new StoneBatch(sphere);
        _isReaching = IsReaching;
        _inAheadGroup = InAheadGroup;
        // A moving scene is drawn at a half or a third of the window's size, where a stone is a dozen pixels
        // across: a third of the facets keep it round there, and on the processor every triangle counts.
        _movingStones = new StoneBatch(Gpu.Sphere(MovingStoneRings, MovingStoneSlices));
        _quad = Gpu.FlatQuad();
        _groundQuad = Gpu.FlatQuad(7f);

        _woods = new LookTextures(ArtCatalogue.Boards.Length, i => ProceduralArt.Wood(ArtCatalogue.Boards[i]));
        _bowls = new LookTextures(ArtCatalogue.Bowls.Length, i => ProceduralArt.BowlInterior(ArtCatalogue.Bowls[i]));
        _grounds = new LookTextures(ArtCatalogue.Grounds.Length, i => ProceduralArt.Ground(ArtCatalogue.Grounds[i]));
        _stoneTex = Gpu.Upload(ProceduralArt.StoneSurface());
        _shadowTex = Gpu.Upload(ProceduralArt.Shadow(), repeat: false);
        _dotTex = Gpu.Upload(ProceduralArt.SoftDot(), repeat: false);
        _ringTex = Gpu.Upload(ProceduralArt.GlowRing(), repeat: false);
        _white = Gpu.Upload([255, 255, 255, 255], 1, 1, mipmaps: false);

        // The carved board's fine mesh (the default look, seen at rest) is computed on a worker thread
        // while the window opens; the frame that first shows the board at rest only uploads it.
        _carvedAhead = Task.Run(() => Halves(_carvedShape, seam: true, BoardShape.FineCell));
        // And its coarse mesh, which the intro's flight shows from its first frame.
        _carvedCoarseAhead = Task.Run(() => Halves(_carvedShape, seam: true, CoarseCell));

        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit.Shader;
        _flatMaterial = Raylib.LoadMaterialDefault();
    }

    /// <summary>
    /// Starts drawing, on worker threads, the textures of the looks the player chose (the game's look keys),
    /// so the first frame that shows the board does not make them.
    /// </summary>
    public void DrawLooksAhead(string bowl, string board, string ground)
    {
        var boardLook = ArtCatalogue.BoardIndex(board);
        // The carved board wears its own wood; the others are flat boards of the chosen wood.
        _woods.DrawAhead(boardLook);
        _bowls.DrawAhead(ArtCatalogue.BowlIndex(bowl));
        _grounds.DrawAhead(ArtCatalogue.GroundIndex(ground));
    }

    /// <summary>
    /// Waits for what is drawn ahead: a game that starts at once (no splash to hide the work behind)
    /// takes it in its start-up, not spread over the opening's frames on the same cores.
    /// </summary>
    public void WaitForDrawnAhead()
    {
        _carvedAhead?.Wait();
        _carvedCoarseAhead?.Wait();
        _woods.WaitAhead();
        _bowls.WaitAhead();
        _grounds.WaitAhead();
    }

    /// <summary>
    /// Draws, once and unseen before the first frame, every kind of thing the board's frames draw, into a
    /// tiny layer of its own and a corner of the screen (which the first frame clears): the software
    /// renderer compiles a shader for each kind of drawing the first time it meets it, tens of
    /// milliseconds each, and the meshes go to the GPU here too. Without it those were the stalls of the
    /// first frame, of the frame that lands the intro and of the first glow. Only where the still layer is
    /// kept (a software renderer), and only with looks whose textures are there (else they would be made
    /// here, on this thread).
    /// </summary>
    public void WarmUp(BoardView shown, ViewCamera camera)
    {
        if (_still is null) return;
        // The looks about to be shown, with a stone, a king and a ring of each kind to draw.
        var view = new BoardView
        {
            BoardModel = shown.BoardModel,
            BoardLook = shown.BoardLook,
            BowlLook = shown.BowlLook,
            Ground = shown.Ground,
            StoneColour = shown.StoneColour,
            StoneRgb = shown.StoneRgb,
            KingRgb = shown.KingRgb,
        };
        view.Stones[0, 0] = 2;
        view.King[0, 0] = true;
        view.Highlight[0, 0] = true;
        if (!LooksReady(view)) return;
        if (view.BoardModel == 0 && _carvedAhead is { IsCompleted: true }) FineHalves(view);
        const int size = 16;
        var cam = new Camera3D(camera.Position, camera.Target, camera.Up, camera.FovY, CameraProjection.Perspective);
        using var layer = new StaticLayer();
        if (!layer.Render(size, size, Background, () => DrawStill(view, cam, size, size, coarse: true))) return;
        if (!layer.CopyStillToStones(0, 0, size, size)) return;
        layer.BeginStones();
        Raylib.BeginMode3D(cam);
        _lit.SetView(cam.Position);
        DrawStoneShadows(view, Matrix4x4.Identity);
        DrawStones(view, Matrix4x4.Identity, _movingStones);
        Raylib.EndMode3D();
        Rlgl.DrawRenderBatchActive();
        layer.EndStones();
        layer.CopyStonesToScreen(size, size, (0, 0, size, size));
        if (layer.BeginMotion(size, size, Background)) layer.EndMotion();
        Raylib.BeginMode3D(cam);
        DrawGlows(view, 0, (0, 0));
        Raylib.EndMode3D();
        Rlgl.DrawRenderBatchActive();
        GlRenderer.Finish();
    }

    /// <summary>
    /// Draws the still layer and the stone layer of the view a flight about to start will land at, whole,
    /// before the first frame: a game started straight from the command line has no menu to hide that work
    /// behind, and drawn during the flight it shares the cores with the flight's own frames. Only where the
    /// still layer is kept, and only when the fine mesh and the looks' textures are there.
    /// </summary>
    public void DrawLandingAhead(BoardView view, ViewCamera rest)
    {
        if (_still is null) return;
        var (w, h) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (!LooksReady(view)) return;
        if (StaticLayerKey.Settled(view, rest, w, h) is not { } key || !FineReady(view)) return;
        if (view.BoardModel == 0 && _carvedAhead is { IsCompleted: false }) return;
        var cam = new Camera3D(rest.Position, rest.Target, rest.Up, rest.FovY, CameraProjection.Perspective);
        if (!_still.Render(w, h, Background, () => DrawStill(view, cam, w, h, coarse: false, settled: true))) return;
        _still.Policy.Prepared(key);
        _stillShown = true;
        AfterStillBuilt();
        var (stone, king) = (StoneRgb(view), view.KingRgb ?? ArtCatalogue.KingColour);
        _stoneLayer.Ahead(view, key, stone, king, static (_, _) => true);
        if (!_still.CopyStillToStones(0, 0, w, h))
        {
            _stoneLayer.Forget();
            return;
        }
        DrawIntoStoneLayer(view, cam, null, null);
        GlRenderer.Finish();
    }

    /// <summary>What the screen is cleared to before the scene is drawn.</summary>
    public static readonly Color Background = new(18, 12, 8, 255);

    public CelebrationLights Celebration { get; } = new();

    /// <summary>
    /// The whole board scene with the vignette over its still part. Where the still layer is kept, the
    /// ground, board and vignette are drawn once and copied while nothing in them changes; stones, glows,
    /// markers, the lid and labels are drawn over them every frame.
    /// </summary>
    /// <param name="landing">Where a camera in flight will come to rest, and in how many seconds: its still layer is drawn ahead meanwhile.</param>
    public void Draw(BoardView view, ViewCamera camera, float time, (int Side, int Bowl)? hover, bool cameraAtRest = false, (ViewCamera Camera, float Seconds)? landing = null)
    {
        var cam = new Camera3D(camera.Position, camera.Target, camera.Up, camera.FovY, CameraProjection.Perspective);
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        KeepLooksUntilMade(view);
        var key = StaticLayerKey.For(view, camera, w, h);
        var action = _still?.Policy.Next(key, cameraAtRest) ?? StaticLayerAction.DrawDirect;
        if (action == StaticLayerAction.Rebuild && !_stillShown)
        {
            // The first still layer of all (a scene or screen opened straight from the command line) is drawn
            // whole, so a screenshot of it soon after the start shows it.
            if (!_still!.Render(w, h, Background, () => DrawStill(view, cam, w, h))) action = StaticLayerAction.DrawDirect;
            AfterStillBuilt();
        }
        else if (action == StaticLayerAction.Rebuild)
        {
            // After that the whole fine mesh is never drawn in one frame (150 ms and more on the processor): the
            // layer is drawn in bands over the next few frames, as the intro's flight draws it ahead (so at its
            // landing there is usually nothing left to draw), and until it is done the scene is drawn as a
            // moving one is.
            _still!.Policy.Forget();
            // The flat board's fine mesh is made on a worker the first time it is chosen; its time starts once it is there.
            if (!FineReady(view)) _settling = null;
            else if (_settling != key)
            {
                _settling = key;
                _settleBy = time + SettleSeconds;
            }
            DrawAhead(view, (camera, Math.Max(0, _settleBy - time)), w, h);
            action = _still.Policy.Drawn == key ? StaticLayerAction.Reuse : StaticLayerAction.DrawDirect;
        }
        else if (action == StaticLayerAction.DrawDirect && landing is { } rest && _still is not null)
        {
            // One or the other in a frame: the stone layer once the still layer under it is done.
            if (!DrawAhead(view, rest, w, h)) DrawStonesAhead(view, rest.Camera, w, h);
        }
        var over = action != StaticLayerAction.DrawDirect;
        _stillShown |= over;
        // Over a kept still layer the stones come from their own layer too, redrawn only where a step changed them.
        var stonesDrawn = over && DrawStoneLayer(view, cam, camera, w, h);
        if (over && !stonesDrawn) _still!.CopyToScreen(w, h);
        // Where the still part is kept (a software renderer), a moving scene is drawn at a half or a third
        // of the size with the board's coarse mesh: the per-pixel bowl shading keeps the rims round at either.
        if (!over && _still is not null) _motionScale.Moving(Raylib.GetFrameTime() * 1000.0);
        else _motionScale.Still();
        var divisor = _motionScale.Divisor;
        var (mw, mh) = (Math.Max(1, w / divisor), Math.Max(1, h / divisor));
        var motion = !over && _still is not null && _still.BeginMotion(mw, mh, Background);
        if (motion) DrawStill(view, cam, mw, mh, coarse: true);
        else if (!over) DrawStill(view, cam, w, h);

        Raylib.BeginMode3D(cam);
        _lit.SetView(camera.Position);
        if (view.BoardVisible)
        {
            var side1 = view.BoardModel == 0 && view.AnchorVisible ? BoardTransforms.FoldingHalf(view.AnchorAngle) : Matrix4x4.Identity;
            if (!stonesDrawn)
            {
                DrawStoneShadows(view, side1);
                DrawStones(view, side1, motion ? _movingStones : _stones);
            }
            DrawGlows(view, time, hover);
            if (view.BoardModel == 1 && view.AnchorVisible) DrawLid(view);
        }
        Celebration.Draw(cam, _dotTex);
        Raylib.EndMode3D();
        if (motion) _still!.EndMotion();
        if (view.BoardVisible) DrawCountLabels(view, cam, camera);
        CoveredScreen = over || motion;
    }

    /// <summary>
    /// The last frame's board scene covered the whole screen with opaque pixels (a copy of the still layer,
    /// or a moving scene stretched over it): the next frame need not clear the colour it will cover again.
    /// </summary>
    public bool CoveredScreen { get; private set; }

    /// <summary>
    /// Brings the stone layer up to the view and copies it to the screen: the whole layer after the still
    /// layer was drawn anew or the stones changed colour, else only the bowls whose stones changed, each
    /// from a clean copy of the still layer's pixels there. False when the layer cannot be used.
    /// </summary>
    private bool DrawStoneLayer(BoardView view, Camera3D cam, ViewCamera camera, int w, int h)
    {
        if (_still!.Policy.Drawn is not { } still) return false;
        var (whole, changed) = _stoneLayer.Update(view, still, StoneRgb(view), view.KingRgb ?? ArtCatalogue.KingColour);
        if (whole || changed.Count > 0)
        {
            var (x, y, rw, rh) = whole ? (0, 0, w, h) : DirtyRect(changed, camera, w, h);
            if (rw > 0 && rh > 0)
            {
                if (!_still.CopyStillToStones(x, y, rw, rh))
                {
                    _stoneLayer.Forget();
                    return false;
                }
                // The copy wiped every stone within the rectangle: the bowls that reach into it are drawn
                // again, and only those, so a step pays for the stones it touched and their neighbours.
                Func<int, int, bool>? redraw = whole ? null : BowlsReaching((x, y, rw, rh), camera, w, h);
                DrawIntoStoneLayer(view, cam, whole ? null : (x, y, rw, rh), redraw);
            }
        }
        _still.CopyStonesToScreen(w, h, GlowRect(view, camera, w, h));
        return true;
    }

    /// <summary>Draws the stones of the bowls <paramref name="include"/> accepts (all when null) into the stone layer, clipped to a rectangle when given.</summary>
    private void DrawIntoStoneLayer(BoardView view, Camera3D cam, (int X, int Y, int W, int H)? clip, Func<int, int, bool>? include)
    {
        _still!.BeginStones();
        if (clip is { } c)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(c.X, c.Y, c.W, c.H);
        }
        Raylib.BeginMode3D(cam);
        _lit.SetView(cam.Position);
        if (view.BoardVisible)
        {
            DrawStoneShadows(view, Matrix4x4.Identity, include);
            DrawStones(view, Matrix4x4.Identity, include is null ? _stones : _layerStones, include);
        }
        Raylib.EndMode3D();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        _still.EndStones();
    }

    private readonly bool[] _reaching = new bool[2 * BoardLayout.BowlsPerSide];
    private readonly List<(int Side, int Bowl)> _oneBowl = [(0, 0)];

    /// <summary>The bowls whose stones, shadows or glow reach into a framebuffer rectangle.</summary>
    private Func<int, int, bool> BowlsReaching((int X, int Y, int W, int H) rect, ViewCamera camera, int w, int h)
    {
        for (var side = 0; side < 2; side++)
            for (var bowl = 0; bowl < BoardLayout.BowlsPerSide; bowl++)
            {
                _oneBowl[0] = (side, bowl);
                var (bx, by, bw, bh) = DirtyRect(_oneBowl, camera, w, h);
                _reaching[side * BoardLayout.BowlsPerSide + bowl] = bw > 0 && bh > 0
                    && bx < rect.X + rect.W && rect.X < bx + bw && by < rect.Y + rect.H && rect.Y < by + bh;
            }
        return _isReaching;
    }

    private bool IsReaching(int side, int bowl) => _reaching[side * BoardLayout.BowlsPerSide + bowl];

    /// <summary>
    /// The stone layer of the view the camera will land at, filled a group of bowls a frame during the
    /// flight once its still layer is drawn: the frame that lands only copies it, where drawing every stone
    /// at full size in one frame took some 40 ms on the processor.
    /// </summary>
    private void DrawStonesAhead(BoardView view, ViewCamera rest, int w, int h)
    {
        if (StaticLayerKey.Settled(view, rest, w, h) is not { } key || _still!.Policy.Drawn != key) return;
        var (stone, king) = (StoneRgb(view), view.KingRgb ?? ArtCatalogue.KingColour);
        if (_stoneLayer.Holds(view, key, stone, king)) return;
        var cam = new Camera3D(rest.Position, rest.Target, rest.Up, rest.FovY, CameraProjection.Perspective);
        for (var group = 0; group < StoneGroups; group++)
        {
            _aheadGroup = group;
            var (reset, draw) = _stoneLayer.Ahead(view, key, stone, king, _inAheadGroup);
            if (!reset && draw.Count == 0) continue;
            if (reset && !_still.CopyStillToStones(0, 0, w, h))
            {
                _stoneLayer.Forget();
                return;
            }
            // Each bowl of the group holds only the still layer's pixels: its stones go straight over them.
            DrawIntoStoneLayer(view, cam, null, _inAheadGroup);
            return;
        }
    }

    /// <summary>Bowls drawn ahead in a frame: five of one row, some 2,500 of the stones' triangles.</summary>
    private const int StoneGroups = 8;
    private int _aheadGroup;

    private bool InAheadGroup(int side, int bowl) => side * 4 + bowl / 5 == _aheadGroup;

    /// <summary>Whether the textures of the view's looks are made (asking starts none).</summary>
    private bool LooksReady(BoardView view) =>
        _woods.Ready(view.BoardModel == 0 ? 0 : Math.Max(1, view.BoardLook)) & _bowls.Ready(view.BowlLook) & _grounds.Ready(view.Ground);

    private (int Model, int Board, int Bowl, int Ground)? _looksShown;

    /// <summary>
    /// A newly chosen look whose texture is not made yet (drawn on the processor with Skia, a tenth of a
    /// second and more) is started on a worker, and until it is there the view is drawn with the looks it
    /// showed last: the choice shows a few frames later instead of stalling the frame it was made in. The
    /// view's look fields are set to what is drawn (its owner sets them anew every frame).
    /// </summary>
    private void KeepLooksUntilMade(BoardView view)
    {
        var wood = view.BoardModel == 0 ? 0 : Math.Max(1, view.BoardLook);
        if (!LooksReady(view) && _looksShown is { } shown)
        {
            _woods.DrawAhead(wood);
            _bowls.DrawAhead(view.BowlLook);
            _grounds.DrawAhead(view.Ground);
            (view.BoardModel, view.BoardLook, view.BowlLook, view.Ground) = shown;
            return;
        }
        _looksShown = (view.BoardModel, view.BoardLook, view.BowlLook, view.Ground);
    }

    /// <summary>
    /// The fine mesh has been rasterised: what the renderer held for it is free now, and so are the vertex
    /// lists and pixels the board's first showing built and uploaded.
    /// </summary>
    private void AfterStillBuilt()
    {
        NativeHeap.Trim();
        _compaction.AfterBigWork();
    }

    /// <summary>One band of the still layer of the view the camera will land at, during its flight; true when a band was drawn.</summary>
    private bool DrawAhead(BoardView view, (ViewCamera Camera, float Seconds) landing, int w, int h)
    {
        var rest = landing.Camera;
        if (StaticLayerKey.Settled(view, rest, w, h) is not { } key || _still!.Policy.Drawn == key) return false;
        if (!FineReady(view)) return false;
        if (_ahead.Key != key) _ahead.Begin(key, PieceRows(view, rest, w, h));
        // The frames left at the rate the flight is shown now: whatever is left is spread over them, but for
        // the last few, which fill the stone layer over it. The first frames of a flight carry what came
        // before it, so a rate below 30 frames a second is not believed (the share is worked out anew each frame).
        var frame = Math.Clamp(Raylib.GetFrameTime(), 1 / 120f, 1 / 30f);
        if (_ahead.Next(Math.Max(1, (int)(landing.Seconds / frame) - StoneGroups - 2)) is not { } band) return false;
        var cam = new Camera3D(rest.Position, rest.Target, rest.Up, rest.FovY, CameraProjection.Perspective);
        if (!DrawBand(view, cam, rest, w, h, band)) return false;
        if (!_ahead.Done) return true;
        _still.Policy.Prepared(key);
        AfterStillBuilt();
        return true;
    }

    private bool DrawBand(BoardView view, Camera3D cam, ViewCamera camera, int w, int h, (int Y, int Height, bool First) band)
    {
        // Drawing over the layer's pixels: whatever they showed is gone from the first band on.
        if (band.First) _still!.Policy.Forget();
        if (!_still!.BeginBand(w, h, Background, band.First, band.Y, band.Height))
        {
            _ahead.Forget();
            return false;
        }
        var viewProjection = camera.View * camera.Projection(w / (float)h);
        DrawStill(view, cam, w, h, coarse: false, settled: true, piece => Reaches(piece, viewProjection, h, band));
        _still.EndBand();
        return true;
    }

    /// <summary>The framebuffer rows each piece of the board's fine mesh reaches at rest under the camera, with its triangles.</summary>
    private List<(float Min, float Max, int Triangles)> PieceRows(BoardView view, ViewCamera camera, int w, int h)
    {
        var viewProjection = camera.View * camera.Projection(w / (float)h);
        var (side0, side1) = FineHalves(view);
        var rows = new List<(float, float, int)>(side0.Length + side1.Length);
        foreach (var piece in side0.Concat(side1))
        {
            var (min, max) = Rows(piece, viewProjection, h);
            rows.Add((min, max, piece.Mesh.TriangleCount));
        }
        return rows;
    }

    /// <summary>Whether a piece's box, as the camera shows it, reaches into the band's framebuffer rows.</summary>
    private static bool Reaches(MeshPiece piece, Matrix4x4 viewProjection, int h, (int Y, int Height, bool First) band)
    {
        var (min, max) = Rows(piece, viewProjection, h);
        return StillLayerAhead.Reaches(min, max, (band.Y, band.Height));
    }

    private static (float Min, float Max) Rows(MeshPiece piece, Matrix4x4 viewProjection, int h)
    {
        float min = float.MaxValue, max = float.MinValue;
        for (var corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? piece.Min.X : piece.Max.X, (corner & 2) == 0 ? piece.Min.Y : piece.Max.Y, (corner & 4) == 0 ? piece.Min.Z : piece.Max.Z);
            var clip = Vector4.Transform(new Vector4(p, 1), viewProjection);
            // A corner behind the eye: the piece may be anywhere on the screen.
            if (clip.W <= 0) return (float.MinValue, float.MaxValue);
            var row = (clip.Y / clip.W + 1) * 0.5f * h;
            min = Math.Min(min, row);
            max = Math.Max(max, row);
        }
        const float spare = 2;
        return (min - spare, max + spare);
    }

    /// <summary>Where this frame's glows and markers are drawn: the stones' depth is needed there only.</summary>
    private (int X, int Y, int W, int H) GlowRect(BoardView view, ViewCamera camera, int w, int h)
    {
        _glowing.Clear();
        for (var side = 0; side < 2; side++)
            for (var bowl = 0; bowl < BoardLayout.BowlsPerSide; bowl++)
                if (view.Highlight[side, bowl]) _glowing.Add((side, bowl));
        foreach (var (_, at) in view.Markers) _glowing.Add(at);
        return _glowing.Count == 0 ? default : DirtyRect(_glowing, camera, w, h);
    }

    private readonly List<(int Side, int Bowl)> _glowing = new();

    /// <summary>
    /// The screen rectangle, in framebuffer coordinates (origin bottom left), that holds the bowls with
    /// their stones, the stones' shadows and the bowls' glow rings, a few pixels to spare.
    /// </summary>
    private static (int X, int Y, int W, int H) DirtyRect(IReadOnlyList<(int Side, int Bowl)> bowls, ViewCamera camera, int w, int h)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // Past the bowl's rim: the stones' shadows, and the widest glow ring (1.36 bowl radii).
        const float reach = BoardLayout.BowlRadius * 1.4f;
        foreach (var (side, bowl) in bowls)
        {
            var c = BoardLayout.BowlCenter(side, bowl);
            for (var corner = 0; corner < 8; corner++)
            {
                var p = new Vector3(
                    c.X + ((corner & 1) == 0 ? -reach : reach),
                    (corner & 2) == 0 ? c.Y - BoardLayout.BowlDepth - 0.05f : c.Y + 0.2f,
                    c.Z + ((corner & 4) == 0 ? -reach : reach));
                var s = camera.WorldToScreen(p, w, h);
                minX = Math.Min(minX, s.X);
                maxX = Math.Max(maxX, s.X);
                minY = Math.Min(minY, s.Y);
                maxY = Math.Max(maxY, s.Y);
            }
        }
        const int spare = 3;
        var x0 = Math.Clamp((int)MathF.Floor(minX) - spare, 0, w);
        var x1 = Math.Clamp((int)MathF.Ceiling(maxX) + spare, 0, w);
        var top = Math.Clamp((int)MathF.Floor(minY) - spare, 0, h);
        var bottom = Math.Clamp((int)MathF.Ceiling(maxY) + spare, 0, h);
        return (x0, h - bottom, x1 - x0, bottom - top);
    }

    private static uint StoneRgb(BoardView view) =>
        view.StoneRgb ?? ArtCatalogue.StoneColours[Math.Clamp(view.StoneColour, 0, ArtCatalogue.StoneColours.Length - 1)];

    /// <summary>The part of the scene that only changes with the camera, the window, the board's look and its opening.</summary>
    /// <param name="settled">Draw the board as it lies once opened, whatever its opening shows now.</param>
    /// <param name="include">Only the fine mesh's pieces it accepts (a band of the layer drawn ahead).</param>
    private void DrawStill(BoardView view, Camera3D cam, int w, int h, bool coarse = false, bool settled = false, Func<MeshPiece, bool>? include = null)
    {
        Raylib.BeginMode3D(cam);
        _lit.SetView(cam.Position);
        // The board first, then the ground and the board's shadow around it: the depth test then skips
        // the ground's lit pixels under the board instead of shading them to be drawn over.
        if (view.BoardVisible) DrawBoard(view, coarse, settled, include);
        DrawGround(view);
        if (view.BoardVisible) DrawShadow();
        Raylib.EndMode3D();
        _overlay.DrawVignette(w, h);
    }

    private void DrawGround(BoardView view)
    {
        Gpu.SetTexture(ref _litMaterial, MaterialMapIndex.Albedo, _grounds.Get(view.Ground));
        Gpu.SetColour(ref _litMaterial, Color.White);
        _lit.SetSurface(0, 0.05f, 8, 0.05f);
        Raylib.DrawMesh(_groundQuad, _litMaterial, Gpu.ToRaylib(Matrix4x4.CreateScale(34, 1, 34)));
    }

    private void DrawShadow()
    {
        Rlgl.DisableDepthMask();
        Gpu.SetTexture(ref _flatMaterial, MaterialMapIndex.Albedo, _shadowTex);
        Gpu.SetColour(ref _flatMaterial, new Color(255, 255, 255, 200));
        var m = Matrix4x4.CreateScale(2 * BoardLayout.BoardHalfWidth * 1.16f, 1, 2 * BoardLayout.BoardHalfDepth * 1.32f) * Matrix4x4.CreateTranslation(0.3f, 0.004f, 0.38f);
        Raylib.DrawMesh(_quad, _flatMaterial, Gpu.ToRaylib(m));
        Rlgl.EnableDepthMask();
    }

    private void DrawBoard(BoardView view, bool coarse, bool settled = false, Func<MeshPiece, bool>? include = null)
    {
        var bowl = _bowls.Get(view.BowlLook);
        Gpu.SetTexture(ref _litMaterial, MaterialMapIndex.Metalness, bowl);
        Gpu.SetColour(ref _litMaterial, Color.White);
        _lit.SetSurface(1, 0.28f, 28, 0.12f);
        Rlgl.DisableBackfaceCulling();
        _lit.SetBowlShape(view.BoardModel == 0 ? _carvedShape : _flatShape);
        if (view.BoardModel == 0)
        {
            Gpu.SetTexture(ref _litMaterial, MaterialMapIndex.Albedo, _woods.Get(0));
            var (side0, side1) = coarse ? _carvedCoarse ??= UploadCoarseAhead() : FineHalves(view);
            DrawPieces(side0, Matrix4x4.Identity, coarse, include);
            var half = view.AnchorVisible && !settled ? BoardTransforms.FoldingHalf(view.AnchorAngle) : Matrix4x4.Identity;
            DrawPieces(side1, Gpu.ToRaylib(half), coarse, include);
        }
        else
        {
            Gpu.SetTexture(ref _litMaterial, MaterialMapIndex.Albedo, _woods.Get(Math.Max(1, view.BoardLook)));
            // In two pieces too, only to stay within 16-bit indices at a mesh fine enough for round rims.
            var (side0, side1) = coarse ? _flatCoarse ??= BuildHalves(_flatShape, seam: false, CoarseCell) : FineHalves(view);
            DrawPieces(side0, Matrix4x4.Identity, coarse, include);
            DrawPieces(side1, Matrix4x4.Identity, coarse, include);
        }
        Rlgl.EnableBackfaceCulling();
        Gpu.SetTexture(ref _litMaterial, MaterialMapIndex.Metalness, _white);
    }

    private void DrawPieces(MeshPiece[] pieces, Matrix4x4 transform, bool coarse, Func<MeshPiece, bool>? include)
    {
        // Only a software renderer (the one that keeps the still layer) holds the board's triangles
        // in main memory, and only the fine mesh's are many: the coarse one of a moving scene goes on unhindered.
        var finishing = _still is not null && !coarse;
        var queued = 0;
        foreach (var piece in pieces)
        {
            if (include is not null && !include(piece)) continue;
            Raylib.DrawMesh(piece.Mesh, _litMaterial, transform);
            queued += piece.Mesh.TriangleCount;
            if (finishing && queued >= FinishTriangles)
            {
                GlRenderer.Finish();
                queued = 0;
            }
        }
        if (finishing && queued > 0) GlRenderer.Finish();
    }

    /// <summary>The fine mesh of the view's board model, uploaded the first time it is asked for.</summary>
    private (MeshPiece[] Side0, MeshPiece[] Side1) FineHalves(BoardView view) =>
        view.BoardModel == 0 ? _carved ??= UploadCarvedAhead() : _flat ??= UploadFlatAhead();

    /// <summary>Whether the view's fine mesh can be had without making it in this frame; the flat board's is started on a worker if not.</summary>
    private bool FineReady(BoardView view)
    {
        if (view.BoardModel == 0 || _flat is not null) return true;
        _flatAhead ??= Task.Run(() => Halves(_flatShape, seam: false, BoardShape.FineCell));
        return _flatAhead.IsCompleted;
    }

    private (MeshPiece[], MeshPiece[]) UploadFlatAhead()
    {
        var halves = _flatAhead?.Result ?? Halves(_flatShape, seam: false, BoardShape.FineCell);
        _flatAhead = null;
        return Upload(halves, FinePieceTriangles);
    }

    private (MeshPiece[], MeshPiece[]) UploadCarvedAhead()
    {
        var halves = _carvedAhead?.Result ?? Halves(_carvedShape, seam: true, BoardShape.FineCell);
        _carvedAhead = null;
        return Upload(halves, FinePieceTriangles);
    }

    private (MeshPiece[], MeshPiece[]) UploadCoarseAhead()
    {
        var halves = _carvedCoarseAhead?.Result ?? Halves(_carvedShape, seam: true, CoarseCell);
        _carvedCoarseAhead = null;
        return Upload(halves, int.MaxValue);
    }

    /// <summary>
    /// A software renderer keeps every triangle it has been given, set up and sorted into screen tiles,
    /// until it rasterises them: some 340 bytes a triangle, and a fine half has about 70,000. Finished
    /// every this many, that memory peaks at a few megabytes rather than the two scenes of over 20 MB
    /// each that a whole half fills.
    /// </summary>
    private const int FinishTriangles = 18_000;

    /// <summary>
    /// The fine mesh comes in pieces of a few grid rows each, so a band of the still layer drawn ahead
    /// only pays for the rows it shows.
    /// </summary>
    private const int FinePieceTriangles = 1_600;

    /// <summary>A board model's two halves, made the first time the model is shown; the fine ones in pieces.</summary>
    private static (MeshPiece[], MeshPiece[]) BuildHalves(BoardShape shape, bool seam, float cell = BoardShape.FineCell) =>
        Upload(Halves(shape, seam, cell), cell == BoardShape.FineCell ? FinePieceTriangles : int.MaxValue);

    private static (MeshData, MeshData) Halves(BoardShape shape, bool seam, float cell) =>
        (shape.Build(0, BoardLayout.BoardHalfDepth, cell, seam), shape.Build(-BoardLayout.BoardHalfDepth, 0, cell, seam));

    private static (MeshPiece[], MeshPiece[]) Upload((MeshData Side0, MeshData Side1) halves, int pieceTriangles) =>
        (Pieces(halves.Side0, pieceTriangles), Pieces(halves.Side1, pieceTriangles));

    private static MeshPiece[] Pieces(MeshData data, int maxTriangles) =>
        data.Split(maxTriangles).Select(part =>
        {
            var (min, max) = part.Bounds();
            return new MeshPiece(Gpu.Upload(part), min, max);
        }).ToArray();

    // Six times the fine mesh's cell: on the processor a moving frame's cost follows its triangles more
    // than its pixels (at three times, the flight's board alone took some 15 ms a frame on two cores,
    // at six about 9), and the per-pixel bowl shading keeps the rims of a board in flight round.
    private const float CoarseCell = BoardShape.FineCell * 6;

    private void DrawLid(BoardView view)
    {
        Gpu.SetTexture(ref _litMaterial, MaterialMapIndex.Albedo, _woods.Get(Math.Max(1, view.BoardLook)));
        Gpu.SetColour(ref _litMaterial, new Color(220, 210, 200, 255));
        _lit.SetSurface(0, 0.3f, 24, 0.1f);
        var centre = Matrix4x4.CreateTranslation(0, BoardLayout.BoardTop + BoardTransforms.LidThickness / 2, 0);
        Raylib.DrawMesh(_lid, _litMaterial, Gpu.ToRaylib(centre * BoardTransforms.Lid(view.AnchorAngle)));
    }

    private void DrawStoneShadows(BoardView view, Matrix4x4 side1, Func<int, int, bool>? include = null)
    {
        // One batch of quads: a stone's contact shadow is a soft dot just under and behind it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_dotTex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(20, 10, 5, 150);
        ForEachShownStone(view, include, (side, bowl, slot, king) =>
        {
            var s = StoneSlots.Get(side, bowl, slot);
            var r = StoneSlots.StoneRadius * s.Scale * (king ? 1.4f : 1f);
            var floor = BoardLayout.BowlCenter(side, bowl) - new Vector3(0, BoardLayout.BowlDepth, 0);
            var p = floor + s.Offset + new Vector3(r * 0.35f, -r * 0.5f, r * 0.4f);
            var m = Matrix4x4.CreateScale(r * 2.6f, 1, r * 2.6f) * Matrix4x4.CreateTranslation(p);
            FlatQuad(side == 1 ? m * side1 : m);
        });
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
    }

    /// <summary>The unit square of <see cref="Gpu.FlatQuad"/> placed by a matrix, into the open quad batch.</summary>
    private static void FlatQuad(Matrix4x4 m)
    {
        Corner(m, -0.5f, -0.5f, 0, 0);
        Corner(m, -0.5f, 0.5f, 0, 1);
        Corner(m, 0.5f, 0.5f, 1, 1);
        Corner(m, 0.5f, -0.5f, 1, 0);
    }

    private static void Corner(Matrix4x4 m, float x, float z, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, 0, z), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private const int MovingStoneRings = 6, MovingStoneSlices = 10;

    private void DrawStones(BoardView view, Matrix4x4 side1, StoneBatch stones, Func<int, int, bool>? include = null)
    {
        Gpu.SetTexture(ref _litMaterial, MaterialMapIndex.Albedo, _stoneTex);
        var colour = Gpu.Rgb(StoneRgb(view));
        stones.Update(view, side1, colour, include);
        Gpu.SetColour(ref _litMaterial, Color.White);
        _lit.SetSurface(0, 1.1f, 90, 0.28f);
        _lit.SetVertexTint(true);
        stones.Draw(_litMaterial);
        _lit.SetVertexTint(false);

        // Kings keep their own colour and a brighter finish.
        Gpu.SetColour(ref _litMaterial, Gpu.Rgb(view.KingRgb ?? ArtCatalogue.KingColour));
        _lit.SetSurface(0, 1.4f, 90, 0.5f);
        for (var side = 0; side < 2; side++)
            for (var bowl = 0; bowl < BoardLayout.BowlsPerSide; bowl++)
                if (view.King[side, bowl] && view.Stones[side, bowl] > 0 && (include is null || include(side, bowl)))
                    Raylib.DrawMesh(_stone, _litMaterial, Gpu.ToRaylib(StoneBatch.Placement(side, bowl, 0, king: true, side1)));
    }

    private static void ForEachShownStone(BoardView view, Func<int, int, bool>? include, Action<int, int, int, bool> draw)
    {
        for (var side = 0; side < 2; side++)
            for (var bowl = 0; bowl < BoardLayout.BowlsPerSide; bowl++)
            {
                if (include is not null && !include(side, bowl)) continue;
                var shown = Math.Min(view.Stones[side, bowl], StoneSlots.Count);
                for (var slot = 0; slot < shown; slot++) draw(side, bowl, slot, slot == 0 && view.King[side, bowl]);
            }
    }

    private void DrawGlows(BoardView view, float time, (int Side, int Bowl)? hover)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(_ringTex.Id);
        Rlgl.Begin(DrawMode.Quads);
        var pulse = 0.75f + 0.25f * MathF.Sin(time * 3.2f);
        for (var side = 0; side < 2; side++)
            for (var bowl = 0; bowl < BoardLayout.BowlsPerSide; bowl++)
            {
                if (!view.Highlight[side, bowl]) continue;
                var hovered = hover == (side, bowl) && view.Clickable[side, bowl];
                var a = hovered ? 1f : pulse * 0.8f;
                Ring(side, bowl, new Color((byte)255, (byte)(hovered ? 226 : 196), (byte)(hovered ? 150 : 92), (byte)(255 * a)), hovered ? 1.32f : 1.22f);
                if (hovered) Ring(side, bowl, new Color(255, 236, 190, 120), 0.9f);
            }
        foreach (var (marker, (side, bowl)) in view.Markers)
        {
            var c = marker switch
            {
                BowlMarker.Active => new Color(120, 230, 150, 255),
                BowlMarker.Front => new Color(255, 110, 70, 255),
                // The hint's bowl, and the way its sowing goes, in a cool blue no other marker uses.
                BowlMarker.Hint => new Color(110, 200, 255, 255),
                BowlMarker.HintNext => new Color(110, 200, 255, 150),
                _ => new Color(255, 150, 60, 230),
            };
            Ring(side, bowl, c, marker switch { BowlMarker.Active => 1.28f, BowlMarker.Hint => 1.36f, BowlMarker.HintNext => 0.95f, _ => 1.2f });
            Ring(side, bowl, c with { A = 110 }, 0.7f + 0.1f * pulse);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private static void Ring(int side, int bowl, Color colour, float scale)
    {
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        var c = BoardLayout.BowlCenter(side, bowl) + new Vector3(0, 0.02f, 0);
        var size = 2 * BoardLayout.BowlRadius * scale;
        FlatQuad(Matrix4x4.CreateScale(size, 1, size) * Matrix4x4.CreateTranslation(c));
    }

    private readonly List<(Vector2 At, float Radius, TextTexture Text, bool Flip)> _badges = new();

    private void DrawCountLabels(BoardView view, Camera3D cam, ViewCamera camera)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        _badges.Clear();
        for (var side = 0; side < 2; side++)
        {
            for (var bowl = 0; bowl < BoardLayout.BowlsPerSide; bowl++)
            {
                if (view.CountText[side, bowl] is not { } label) continue;
                // On the bowl's upper right rim, where it hides the fewest stones.
                var p = BoardLayout.BowlCenter(side, bowl) + new Vector3(0.36f, 0.04f, -0.34f);
                var screen = camera.WorldToScreen(p, w, h);
                var px = Math.Max(14, h / 34f);
                var tex = _text.Get(new Text.TextRequest(label, px, 0xFFF3DCFF, 0, Text.TextAlign.Center, true));
                _badges.Add((screen, Math.Max(tex.Width, tex.Height) * 0.92f * 0.55f, tex, view.CountFlipped[side, bowl]));
            }
        }
        // The badges lie apart, so they are drawn a kind at a time: the discs, the rings, then the
        // numbers, each kind one run of the renderer's batch instead of three draws a badge.
        foreach (var b in _badges) Raylib.DrawCircleV(b.At, b.Radius, new Color(24, 14, 8, 190));
        foreach (var b in _badges) Raylib.DrawCircleLinesV(b.At, b.Radius, new Color(214, 160, 72, 230));
        foreach (var (at, _, tex, flip) in _badges)
        {
            var dst = new Rectangle(at.X, at.Y, tex.Width, tex.Height);
            Raylib.DrawTexturePro(tex.Texture, tex.Source, dst, new Vector2(tex.Width / 2f, tex.Height / 2f), flip ? 180 : 0, Color.White);
        }
    }

    public void Dispose()
    {
        foreach (var m in new[] { _lid, _stone, _quad, _groundQuad }) Raylib.UnloadMesh(m);
        foreach (var halves in new[] { _carved, _flat, _carvedCoarse, _flatCoarse })
            if (halves is var (a, b))
                foreach (var piece in a.Concat(b)) Raylib.UnloadMesh(piece.Mesh);
        foreach (var t in new[] { _stoneTex, _shadowTex, _dotTex, _ringTex, _white }) Raylib.UnloadTexture(t);
        _woods.Dispose();
        _bowls.Dispose();
        _grounds.Dispose();
        _lit.Dispose();
        _still?.Dispose();
        _stones.Dispose();
        _movingStones.Dispose();
        _layerStones.Dispose();
    }
}
