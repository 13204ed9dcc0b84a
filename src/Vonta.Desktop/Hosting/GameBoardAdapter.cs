using Vonta.Desktop.Art;
using Vonta.Desktop.Board;
using Vonta.Engine.Scene;
using Vonta.Game.Board;
using Vonta.Game.Gameplay;
using Vonta.Rules;

namespace Vonta.Desktop.Hosting;

/// <summary>
/// Copies the game's board into the host's <see cref="BoardView"/> once a frame and hands bowl taps
/// and the camera's intro end back to the game, so drawing never writes to game state.
/// </summary>
internal sealed class GameBoardAdapter
{
    private readonly GameplayController _game;
    private readonly BoardScene _scene;
    private readonly Action _burst;
    private double _lastIntroStart = double.NaN;
    private double _lastCelebration = double.NegativeInfinity;
    private bool _lidOpening;

    public GameBoardAdapter(GameplayController game, BoardScene scene, Action celebrationBurst)
    {
        _game = game;
        _scene = scene;
        _burst = celebrationBurst;
        scene.BowlTapped += (side, bowl) => _game.players[side].bowlController[bowl].OnMouseUp();
        scene.Camera.AnimationComplete += OnIntroDone;
    }

    private void OnIntroDone()
    {
        _game.OnCameraAnimationComplete();
        _scene.Camera.FixAbove(_game.screenAspect());
    }

    public void Sync(float aspect)
    {
        var v = _scene.View;
        if (_game.cameraIntro is { } clip && _game.cameraIntroStartedAt != _lastIntroStart)
        {
            _lastIntroStart = _game.cameraIntroStartedAt;
            _scene.Camera.Play(clip);
            _lidOpening = _game.currentboardIndex == 1;
        }

        // The preview and a resynchronised board fix the camera without an intro.
        if (_game.cameraIntro is null && !_scene.Camera.IsFixed) _scene.Camera.FixAbove(aspect);

        var board = _game.currentboardIndex;
        v.BoardModel = board == 0 ? 0 : 1;
        v.BoardVisible = _game.gameBoardVisible[board];
        v.AnchorAngle = _game.gameBoardAnchorAngles[board];
        if (board == 1 && v.AnchorAngle >= 240f) _lidOpening = false;
        v.AnchorVisible = board == 0 ? _game.sideOneOnAnchor : _lidOpening;
        v.BoardLook = Math.Max(1, ArtCatalogue.BoardIndex(_game.board_material));
        v.BowlLook = ArtCatalogue.BowlIndex(_game.bowl_material);
        v.Ground = ArtCatalogue.GroundIndex(_game.ground_material);
        // The palette decides the stones' colour; in any palette they stand out of the bowl they lie in.
        var chosen = Rgba.TryParse(_game.ball_material, out var stone) ? stone : Unpack(ArtCatalogue.StoneColours[Math.Clamp(v.StoneColour, 0, ArtCatalogue.StoneColours.Length - 1)]);
        v.StoneRgb = Pack(_game.palette.StoneIn(Unpack(ArtCatalogue.Bowls[v.BowlLook].Colour), chosen));
        v.KingRgb = Pack(_game.palette.King);

        for (var side = 0; side < 2; side++)
        {
            var player = _game.players[side];
            for (var b = 0; b < BoardLayout.BowlsPerSide; b++)
            {
                var bowl = player.bowlController[b];
                v.Stones[side, b] = bowl.currentBallIndex;
                v.King[side, b] = bowl.ballsPosition[0].kingLook && bowl.ballsPosition[0].visible;
                // Rings only where the person at this screen may play now: not on the computer's or the online peer's bowls.
                v.Highlight[side, b] = bowl.HighlightShown && bowl.canClick;
                v.Clickable[side, b] = bowl.canClick;
            }
        }
        CopyCounts(v);

        v.Markers.Clear();
        Marker(v, BowlMarker.Active, _game.activeBowlParticle);
        Marker(v, BowlMarker.Front, _game.frontBowlParticle);
        Marker(v, BowlMarker.Back, _game.backBowlParticle);
        Marker(v, BowlMarker.Hint, _game.hintBowlParticle);
        Marker(v, BowlMarker.HintNext, _game.hintNextBowlParticle);

        if (_game.celebrationLight.lastShownAt > _lastCelebration)
        {
            _lastCelebration = _game.celebrationLight.lastShownAt;
            _burst();
        }
    }

    private static uint Pack(Rgba c) => ((uint)c.R << 16) | ((uint)c.G << 8) | c.B;
    private static Rgba Unpack(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    // The labels show what the game put on them: its own label sets decide which side reads which way.
    private void CopyCounts(BoardView v)
    {
        for (var side = 0; side < 2; side++)
        {
            var sets = _game.players[side].bowlStoneCountUIControllers;
            for (var b = 0; b < BoardLayout.BowlsPerSide; b++)
            {
                v.CountText[side, b] = null;
                for (var set = 0; set < sets.Length; set++)
                {
                    var label = sets[set].stoneText[b];
                    if (!sets[set].parentVisible || !label.visible) continue;
                    v.CountText[side, b] = label.text;
                    v.CountFlipped[side, b] = set == 1;
                }
            }
        }
    }

    private static void Marker(BoardView v, BowlMarker kind, BoardMarker marker)
    {
        if (marker.visible) v.Markers[kind] = (marker.side, marker.bowl);
    }
}
