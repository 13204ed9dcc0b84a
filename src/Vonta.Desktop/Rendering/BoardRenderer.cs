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
    private readonly Mesh _carvedSide0, _carvedSide1, _flatSide0, _flatSide1, _lid, _stone, _quad, _groundQuad;
    private readonly Texture2D[] _woods, _bowls, _grounds;
    private readonly Texture2D _stoneTex, _shadowTex, _dotTex, _ringTex, _white;
    private Material _litMaterial, _flatMaterial;
    private readonly TextTextures _text;
    private readonly BoardShape _carvedShape = new(0), _flatShape = new(1);

    public BoardRenderer(TextTextures text)
    {
        _text = text;
        var carved = _carvedShape;
        _carvedSide0 = Gpu.Upload(carved.Build(0, BoardLayout.BoardHalfDepth));
        _carvedSide1 = Gpu.Upload(carved.Build(-BoardLayout.BoardHalfDepth, 0));
        var flat = _flatShape;
        // In two pieces too, only to stay within 16-bit indices at a mesh fine enough for round rims.
        _flatSide0 = Gpu.Upload(flat.Build(0, BoardLayout.BoardHalfDepth, seam: false));
        _flatSide1 = Gpu.Upload(flat.Build(-BoardLayout.BoardHalfDepth, 0, seam: false));
        _lid = Raylib.GenMeshCube(2 * BoardLayout.BoardHalfWidth, BoardTransforms.LidThickness, 2 * BoardLayout.BoardHalfDepth);
        _stone = Raylib.GenMeshSphere(1f, 14, 22);
        _quad = Gpu.FlatQuad();
        _groundQuad = Gpu.FlatQuad(7f);

        _woods = ArtCatalogue.Boards.Select(w => Gpu.Upload(ProceduralArt.Wood(w))).ToArray();
        _bowls = ArtCatalogue.Bowls.Select(b => Gpu.Upload(ProceduralArt.BowlInterior(b))).ToArray();
        _grounds = ArtCatalogue.Grounds.Select(g => Gpu.Upload(ProceduralArt.Ground(g))).ToArray();
        _stoneTex = Gpu.Upload(ProceduralArt.StoneSurface());
        _shadowTex = Gpu.Upload(ProceduralArt.Shadow(), repeat: false);
        _dotTex = Gpu.Upload(ProceduralArt.SoftDot(), repeat: false);
        _ringTex = Gpu.Upload(ProceduralArt.GlowRing(), repeat: false);
        _white = Gpu.Upload([255, 255, 255, 255], 1, 1, mipmaps: false);

        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit.Shader;
        _flatMaterial = Raylib.LoadMaterialDefault();
    }

    public CelebrationLights Celebration { get; } = new();

    public void Draw(BoardView view, ViewCamera camera, float time, (int Side, int Bowl)? hover)
    {
        var cam = new Camera3D(camera.Position, camera.Target, camera.Up, camera.FovY, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        _lit.SetView(camera.Position);

        DrawGround(view);
        if (view.BoardVisible)
        {
            DrawShadow();
            DrawBoard(view);
            var side1 = view.BoardModel == 0 && view.AnchorVisible ? BoardTransforms.FoldingHalf(view.AnchorAngle) : Matrix4x4.Identity;
            DrawStoneShadows(view, side1);
            DrawStones(view, side1);
            DrawGlows(view, time, hover);
            if (view.BoardModel == 1 && view.AnchorVisible) DrawLid(view);
        }
        Celebration.Draw(cam, _dotTex);
        Raylib.EndMode3D();

        if (view.BoardVisible) DrawCountLabels(view, cam, camera);
    }

    private void DrawGround(BoardView view)
    {
        Gpu.SetTexture(ref _litMaterial, MaterialMapIndex.Albedo, _grounds[Math.Clamp(view.Ground, 0, _grounds.Length - 1)]);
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

    private void DrawBoard(BoardView view)
    {
        var bowl = _bowls[Math.Clamp(view.BowlLook, 0, _bowls.Length - 1)];
        Gpu.SetTexture(ref _litMaterial, MaterialMapIndex.Metalness, bowl);
        Gpu.SetColour(ref _litMaterial, Color.White);
        _lit.SetSurface(1, 0.28f, 28, 0.12f);
        Rlgl.DisableBackfaceCulling();
        _lit.SetBowlShape(view.BoardModel == 0 ? _carvedShape : _flatShape);
        if (view.BoardModel == 0)
        {
            Gpu.SetTexture(ref _litMaterial, MaterialMapIndex.Albedo, _woods[0]);
            Raylib.DrawMesh(_carvedSide0, _litMaterial, Matrix4x4.Identity);
            var half = view.AnchorVisible ? BoardTransforms.FoldingHalf(view.AnchorAngle) : Matrix4x4.Identity;
            Raylib.DrawMesh(_carvedSide1, _litMaterial, Gpu.ToRaylib(half));
        }
        else
        {
            var look = Math.Clamp(view.BoardLook, 1, _woods.Length - 1);
            Gpu.SetTexture(ref _litMaterial, MaterialMapIndex.Albedo, _woods[look]);
            Raylib.DrawMesh(_flatSide0, _litMaterial, Matrix4x4.Identity);
            Raylib.DrawMesh(_flatSide1, _litMaterial, Matrix4x4.Identity);
        }
        Rlgl.EnableBackfaceCulling();
        Gpu.SetTexture(ref _litMaterial, MaterialMapIndex.Metalness, _white);
    }

    private void DrawLid(BoardView view)
    {
        Gpu.SetTexture(ref _litMaterial, MaterialMapIndex.Albedo, _woods[Math.Clamp(view.BoardLook, 1, _woods.Length - 1)]);
        Gpu.SetColour(ref _litMaterial, new Color(220, 210, 200, 255));
        _lit.SetSurface(0, 0.3f, 24, 0.1f);
        var centre = Matrix4x4.CreateTranslation(0, BoardLayout.BoardTop + BoardTransforms.LidThickness / 2, 0);
        Raylib.DrawMesh(_lid, _litMaterial, Gpu.ToRaylib(centre * BoardTransforms.Lid(view.AnchorAngle)));
    }

    private Matrix4x4 StoneMatrix(int side, int bowl, int slot, bool king, Matrix4x4 side1)
    {
        var s = StoneSlots.Get(side, bowl, slot);
        var r = StoneSlots.StoneRadius * s.Scale * (king ? 1.4f : 1f);
        var floor = BoardLayout.BowlCenter(side, bowl) - new Vector3(0, BoardLayout.BowlDepth, 0);
        var offset = s.Offset;
        if (king) offset.Y += r * 0.25f;
        var m = Matrix4x4.CreateScale(r, r * 0.62f, r * 0.86f) * Matrix4x4.CreateRotationY(s.Yaw) * Matrix4x4.CreateTranslation(floor + offset);
        return side == 1 ? m * side1 : m;
    }

    private void DrawStoneShadows(BoardView view, Matrix4x4 side1)
    {
        Rlgl.DisableDepthMask();
        Gpu.SetTexture(ref _flatMaterial, MaterialMapIndex.Albedo, _dotTex);
        Gpu.SetColour(ref _flatMaterial, new Color(20, 10, 5, 150));
        ForEachShownStone(view, (side, bowl, slot, king) =>
        {
            var s = StoneSlots.Get(side, bowl, slot);
            var r = StoneSlots.StoneRadius * s.Scale * (king ? 1.4f : 1f);
            var floor = BoardLayout.BowlCenter(side, bowl) - new Vector3(0, BoardLayout.BowlDepth, 0);
            var p = floor + s.Offset + new Vector3(r * 0.35f, -r * 0.5f, r * 0.4f);
            var m = Matrix4x4.CreateScale(r * 2.6f, 1, r * 2.6f) * Matrix4x4.CreateTranslation(p);
            Raylib.DrawMesh(_quad, _flatMaterial, Gpu.ToRaylib(side == 1 ? m * side1 : m));
        });
        Rlgl.EnableDepthMask();
    }

    private void DrawStones(BoardView view, Matrix4x4 side1)
    {
        Gpu.SetTexture(ref _litMaterial, MaterialMapIndex.Albedo, _stoneTex);
        var colour = view.StoneRgb ?? ArtCatalogue.StoneColours[Math.Clamp(view.StoneColour, 0, ArtCatalogue.StoneColours.Length - 1)];
        ForEachShownStone(view, (side, bowl, slot, king) =>
        {
            var s = StoneSlots.Get(side, bowl, slot);
            if (king)
            {
                Gpu.SetColour(ref _litMaterial, Gpu.Rgb(ArtCatalogue.KingColour));
                _lit.SetSurface(0, 1.4f, 90, 0.5f);
            }
            else
            {
                var c = Gpu.Rgb(colour);
                Gpu.SetColour(ref _litMaterial, new Color((byte)Math.Min(255, c.R * s.Shade), (byte)Math.Min(255, c.G * s.Shade), (byte)Math.Min(255, c.B * s.Shade), (byte)255));
                _lit.SetSurface(0, 1.1f, 90, 0.28f);
            }
            Raylib.DrawMesh(_stone, _litMaterial, Gpu.ToRaylib(StoneMatrix(side, bowl, slot, king, side1)));
        });
    }

    private static void ForEachShownStone(BoardView view, Action<int, int, int, bool> draw)
    {
        for (var side = 0; side < 2; side++)
            for (var bowl = 0; bowl < BoardLayout.BowlsPerSide; bowl++)
            {
                var shown = Math.Min(view.Stones[side, bowl], StoneSlots.Count);
                for (var slot = 0; slot < shown; slot++) draw(side, bowl, slot, slot == 0 && view.King[side, bowl]);
            }
    }

    private void DrawGlows(BoardView view, float time, (int Side, int Bowl)? hover)
    {
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Gpu.SetTexture(ref _flatMaterial, MaterialMapIndex.Albedo, _ringTex);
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
                _ => new Color(255, 150, 60, 230),
            };
            Ring(side, bowl, c, marker == BowlMarker.Active ? 1.28f : 1.2f);
            Ring(side, bowl, c with { A = 110 }, 0.7f + 0.1f * pulse);
        }
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private void Ring(int side, int bowl, Color colour, float scale)
    {
        Gpu.SetColour(ref _flatMaterial, colour);
        var c = BoardLayout.BowlCenter(side, bowl) + new Vector3(0, 0.02f, 0);
        var size = 2 * BoardLayout.BowlRadius * scale;
        Raylib.DrawMesh(_quad, _flatMaterial, Gpu.ToRaylib(Matrix4x4.CreateScale(size, 1, size) * Matrix4x4.CreateTranslation(c)));
    }

    private void DrawCountLabels(BoardView view, Camera3D cam, ViewCamera camera)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        for (var side = 0; side < 2; side++)
        {
            for (var bowl = 0; bowl < BoardLayout.BowlsPerSide; bowl++)
            {
                if (view.CountText[side, bowl] is not { } label) continue;
                var flip = view.CountFlipped[side, bowl];
                // On the bowl's upper right rim, where it hides the fewest stones.
                var p = BoardLayout.BowlCenter(side, bowl) + new Vector3(0.36f, 0.04f, -0.34f);
                var screen = camera.WorldToScreen(p, w, h);
                var px = Math.Max(14, h / 34f);
                var tex = _text.Get(new Text.TextRequest(label, px, 0xFFF3DCFF, 0, Text.TextAlign.Center, true));
                var badge = Math.Max(tex.Width, tex.Height) * 0.92f;
                Raylib.DrawCircleV(screen, badge * 0.55f, new Color(24, 14, 8, 190));
                Raylib.DrawCircleLinesV(screen, badge * 0.55f, new Color(214, 160, 72, 230));
                var src = new Rectangle(0, 0, tex.Width, tex.Height);
                var dst = new Rectangle(screen.X, screen.Y, tex.Width, tex.Height);
                Raylib.DrawTexturePro(tex.Texture, src, dst, new Vector2(tex.Width / 2f, tex.Height / 2f), flip ? 180 : 0, Color.White);
            }
        }
    }

    public void Dispose()
    {
        foreach (var m in new[] { _carvedSide0, _carvedSide1, _flatSide0, _flatSide1, _lid, _stone, _quad, _groundQuad }) Raylib.UnloadMesh(m);
        foreach (var t in _woods.Concat(_bowls).Concat(_grounds).Concat([_stoneTex, _shadowTex, _dotTex, _ringTex, _white])) Raylib.UnloadTexture(t);
        _lit.Dispose();
    }
}
