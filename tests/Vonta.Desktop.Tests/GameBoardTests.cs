/*
 * Plays the real VontaGame without a window and compares its controller state with what BoardScene
 * draws and accepts as clicks. Start wires the engine, game, QuickGame and board adapter together,
 * and from then on each engine update copies the game into the scene and advances it. The tests
 * move simulated time with Run and RunUntil, then read _scene.View or send a click through the
 * camera. GameManager.instance is static state, which is why the class sits in the "game
 * singletons" collection: xUnit does not run tests of one collection in parallel.
 */
using Vonta.Desktop.Board;
using Vonta.Desktop.Hosting;
using Vonta.Engine;
using Vonta.Game;
using Vonta.Game.Core;
using Vonta.Rules;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Desktop.Tests;

/// <summary>The real game behind the board, headless: what the board shows and where a click goes.</summary>
[Collection("game singletons")]
public sealed class GameBoardTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    private readonly GameEngine _engine = new(seed: 3);
    private readonly BoardScene _scene = new();
    /// <summary>
    /// Null until Start has run, hence the null check in Dispose. xUnit makes a new instance of the
    /// class for each test, so every test gets its own engine, scene and game.
    /// </summary>
    private VontaGame? _game;
    private int _bursts;

    public void Dispose() => _game?.Dispose();

    /// <summary>
    /// The screen size is set before the game is built and matches the size Click projects with.
    /// Start does not advance time: the caller must run the engine before the opening, the clock or
    /// the board moves.
    /// </summary>
    private QuickGame Start(string mode, E_GameVarient variant, DificultyLevel? difficulty = null, bool autoplay = false, bool freshProfile = false)
    {
        _engine.Screen.SetSize(Width, Height);
        _game = new VontaGame(_engine);
        // A profile that has answered the privacy notice before, unless the test is about a first start.
        if (!freshProfile) _game.Manager.AcceptPrivacyNotice();
        var game = new QuickGame(_game, mode, variant, difficulty, autoplay);
        var adapter = new GameBoardAdapter(game.Controller, _scene, () => _bursts++);
        _engine.Updated += dt =>
        {
            // Sync comes before Update so the scene animates towards the state of this same step;
            // swapped, the picture would trail the game by one update.
            adapter.Sync(_engine.Screen.Aspect);
            _scene.Update(dt, _engine.Screen.Aspect);
        };
        game.Start();
        return game;
    }

    /// <summary>
    /// Projects the bowl's centre to a pixel with the camera as it stands now, then hands that
    /// pixel to the scene. A click therefore tests the picking as well as the rules, and depends on
    /// the bowl being where the camera currently shows it.
    /// </summary>
    private void Click(int side, int bowl)
    {
        var px = _scene.Camera.Camera.WorldToScreen(BoardLayout.BowlCenter(side, bowl), Width, Height);
        _scene.Pointer(px, lifted: true, Width, Height);
    }

    [Theory]
    [InlineData("computer")]
    [InlineData("local")]
    public void On_a_first_start_the_game_waits_for_the_privacy_notice_without_losing_clock_time(string mode)
    {
        var game = Start(mode, E_GameVarient.Vonta_Basic, freshProfile: true);
        var ui = _game!.Ui;
        // Twenty seconds is well past the five that the other tests allow for the opening, so a
        // game that ignored the notice would be running by now with time on its clock.
        _engine.Run(20);
        Assert.True(ui.privacy_panel.ActiveInHierarchy, "the privacy notice is not shown on a first start");
        Assert.False(ui.gameMenu.root.ActiveInHierarchy, "the board's HUD shows under the notice");
        Assert.False(GameManager.instance!.gameRunning);
        Assert.Equal("00:00:00", game.Controller.timeText[0]);
        Assert.All(Enumerable.Range(0, 2), p => Assert.Equal(0, game.Controller.players[p].totalScore));
        Assert.Equal(0, game.Controller.turnsPassed);

        _engine.Driver.Click("privacy/card/privacyAcceptBtn");
        Assert.False(ui.privacy_panel.ActiveInHierarchy);
        Assert.True(_engine.RunUntil(() => GameManager.instance!.gameRunning, 5), "the game did not start once the notice was accepted");
        // RunUntil stopped as soon as the game was running, so 3.5 seconds later the clock reads
        // 00:00:03; the half second keeps the check away from the edge of a whole second.
        _engine.Run(3.5);
        Assert.Equal("00:00:03", game.Controller.timeText[0]);
        if (mode == "computer")
        {
            // The player's first move, then the computer's answer.
            var mover = game.Controller.currentPlayerIndex;
            // Either side may open. If side 0 does, the test has to play for it, and turnsPassed
            // must go above 1 to prove the computer answered; if the computer opens, going above 0
            // is enough.
            if (mover == 0) Click(0, 13);
            Assert.True(_engine.RunUntil(() => game.Controller.turnsPassed > (mover == 0 ? 1 : 0), 30), "the computer never moved after the notice");
        }
    }

    [Fact]
    public void After_the_opening_the_board_shows_the_starting_position_and_offers_the_mover_s_bowls()
    {
        var game = Start("local", E_GameVarient.Vonta_King);
        // A very short step, so the camera is caught while its opening flight is still under way.
        _engine.Run(0.02);
        Assert.True(_scene.Camera.Animating);
        Assert.True(_engine.RunUntil(() => GameManager.instance!.gameRunning, 5));
        // Lets a few more updates pass after the game starts, so the view has taken over the final
        // position and the highlights.
        _engine.Run(0.1);
        var v = _scene.View;
        Assert.False(_scene.Camera.Animating);
        Assert.Equal(7.2f, _scene.Camera.Camera.Position.Y, 3);
        for (var s = 0; s < 2; s++)
            for (var b = 0; b < 20; b++)
                Assert.Equal(b < 14 ? 2 : 0, v.Stones[s, b]);
        var king = game.Controller.king_bowl_index;
        Assert.True(v.King[0, king] && v.King[1, king]);
        // Counts the king marks over both rows. A total of two, with both found at king_bowl_index
        // above, leaves no room for a mark on another bowl.
        Assert.Equal(2, Enumerable.Range(0, 20).Sum(b => (v.King[0, b] ? 1 : 0) + (v.King[1, b] ? 1 : 0)));
        var mover = game.Controller.currentPlayerIndex;
        Assert.All(Enumerable.Range(0, 14), b => Assert.True(v.Highlight[mover, b]));
        Assert.All(Enumerable.Range(0, 20), b => Assert.False(v.Highlight[1 - mover, b]));
    }

    [Fact]
    public void Clicking_an_offered_bowl_plays_it_and_clicking_during_the_opening_does_nothing()
    {
        var game = Start("local", E_GameVarient.Vonta_Basic);
        // Still inside the opening, so the click below must start a turn for neither side.
        _engine.Run(0.3);
        Click(0, 5);
        Assert.False(game.Controller.players[0].isTurnActive || game.Controller.players[1].isTurnActive);

        Assert.True(_engine.RunUntil(() => GameManager.instance!.gameRunning, 5));
        _engine.Run(0.1);
        var mover = game.Controller.currentPlayerIndex;
        Click(mover, 13);
        Assert.True(game.Controller.players[mover].isTurnActive, "the click did not start a move");
        // The mover's stones are lifted before they are sown, so the source bowl has to be drawn
        // empty for a while even if sowing later refills it.
        Assert.True(_engine.RunUntil(() => _scene.View.Stones[mover, 13] == 0, 3), "the board never showed the bowl lifted");
        Assert.True(_engine.RunUntil(() => _scene.View.Markers.ContainsKey(BowlMarker.Active), 3), "no marker on the bowl being sown");
        Assert.True(_engine.RunUntil(() => game.Controller.currentPlayerIndex != mover, 60), "the turn never passed");
        _engine.Run(0.05);
        // The board draws each bowl's stones up to its twelve slots, and labels every bowl the game labels.
        for (var s = 0; s < 2; s++)
            for (var b = 0; b < 20; b++)
            {
                var bowl = game.Controller.players[s].bowlController[b];
                // A bowl of 15 stones is drawn with 12 and labelled "15"; one of 7 is drawn with 7
                // and must not carry the label "7". The next check is an equality of two booleans,
                // so it fails on a missing label as well as on a surplus one.
                Assert.Equal(Math.Min(bowl.stonecount, StoneSlots.Count), _scene.View.Stones[s, b]);
                Assert.Equal(bowl.stonecount >= 8, _scene.View.CountText[s, b] == bowl.stonecount.ToString());
            }
    }

    [Theory]
    [InlineData(E_GameVarient.Vonta_King, DificultyLevel.HARD)]
    [InlineData(E_GameVarient.Vonta_2Way, DificultyLevel.EASY)] // every move asks for a direction
    public void With_autoplay_the_computer_plays_both_sides_to_the_finish_and_the_player_cannot_cut_in(E_GameVarient variant, DificultyLevel difficulty)
    {
        var game = Start("computer", variant, difficulty, autoplay: true);
        int? winner = null;
        var drawn = false;
        // Subscribed before the engine is run, so a finish cannot slip by unseen.
        game.Controller.GameWon += side => winner = side;
        game.Controller.GameDrawn += () => drawn = true;
        var side0Moved = false;
        var side0Offered = false;
        Assert.True(_engine.RunUntil(() =>
        {
            // The condition is evaluated again and again as time runs, and |= keeps a true once
            // seen. Turns and clickable bowls come and go, so a single look at the end would miss
            // them.
            side0Moved |= game.Controller.players[0].isTurnActive;
            for (var b = 0; b < 20; b++) side0Offered |= _scene.View.Clickable[0, b];
            return winner is not null || drawn;
        }, 3600), "the game did not finish by itself");
        // The running game has the requested level while the stored preference stays MEDIUM.
        // Neither row uses MEDIUM, so a level written through to the preferences would show up
        // below.
        Assert.Equal(difficulty, GameManager.instance!.dificultyLevel);
        Assert.True(side0Moved, "side 0 never moved");
        Assert.False(side0Offered, "side 0's bowls were offered to the mouse during autoplay");
        // The option is for this game: the player's stored setting is left as it was.
        Assert.Equal(nameof(DificultyLevel.MEDIUM), _engine.Prefs.GetString(StaticStrings.DifficultyLevel));
    }
}
