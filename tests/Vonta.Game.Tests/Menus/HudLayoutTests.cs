/*
 * Checks that the controls shown during a game stay on the canvas and clear of each other, and
 * that those of the far player in a local game are turned by 180 degrees. The tests set the mode
 * or the panels directly rather than clicking through the menus, let the engine run so that the
 * layout and turning settle, and compare world rectangles with Inside and Overlap.
 */
using Vonta.Engine.Ui;
using Vonta.Game.Core;

namespace Vonta.Game.Tests.Menus;

public sealed class HudLayoutTests
{
    [Theory]
    [InlineData(E_GameplayType.LOCAL_MULTIPLAYER, 1920, 1080)]
    [InlineData(E_GameplayType.LOCAL_MULTIPLAYER, 1440, 1080)]
    [InlineData(E_GameplayType.PLAYWITH_COMPUTER, 1920, 1080)]
    public void Every_hud_control_is_on_the_canvas_and_none_covers_another(E_GameplayType mode, int w, int h)
    {
        using var rig = new MenuRig(null, w, h);
        rig.Click("auth/playOfflineBtn");
        rig.Game.Manager.e_GameplayType = mode;
        rig.Game.Ui.ShowGameMenu(mode);
        // The game does not start at once, so the clock runs until it does, for at most five
        // seconds.
        Assert.True(rig.Engine.RunUntil(() => rig.Game.Manager.gameRunning, 5));
        rig.Game.Ui.gameMenu.currentPlayerIndex = 1;
        // Long enough for the shared buttons to turn to the far player.
        rig.Engine.Run(2);

        // The far player's panel and graph button are different nodes in a local game, which also
        // has a second clock. That makes eight controls there and seven against the computer.
        string[] paths =
        [
            "game/variantTitle", "game/clockUp", "game/turnLine", "game/player1", "game/menuBtn",
            .. mode == E_GameplayType.LOCAL_MULTIPLAYER
                ? new[] { "game/player2Local", "game/graphBtnLocal", "game/localTimer/clockDown" }
                : new[] { "game/player2", "game/graphBtn" },
        ];
        var canvas = rig.Engine.Ui.Rect;
        var rects = paths.Select(p => (p, r: rig.Engine.Driver.Find(p).WorldRect)).ToList();
        foreach (var (p, r) in rects)
        {
            Assert.True(rig.Shown(p), p + " is hidden");
            Assert.True(Inside(canvas, r), $"{p} at {r} leaves the canvas {canvas}");
        }
        // Starting j at i + 1 compares each pair once and no control with itself: 28 pairs for
        // eight controls.
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].r, rects[j].r), $"{rects[i].p} {rects[i].r} covers {rects[j].p} {rects[j].r}");
        if (mode == E_GameplayType.LOCAL_MULTIPLAYER)
            Assert.Equal(180f, rig.Engine.Driver.Find("game/player2Local").WorldRotation, 0.5f);
    }

    [Fact]
    public void The_far_players_direction_picker_is_turned_in_place_on_the_canvas()
    {
        using var rig = new MenuRig();
        var far = rig.Game.Ui.twoWayPlayer1Panel;
        // The parent menu and the panel must both be active for the panel to be on screen; no game
        // is started for this.
        rig.Game.Ui.twoWayMenu.SetActive(true);
        far.SetActive(true);
        rig.Engine.Run(0.05);
        var canvas = rig.Engine.Ui.Rect;
        Assert.Equal(180f, far.WorldRotation);
        Assert.True(Inside(canvas, far.WorldRect), far.WorldRect.ToString());
        // Turning about its own place must not carry the panel onto the near player's picker.
        Assert.False(Overlap(far.WorldRect, rig.Game.Ui.twoWayPlayer0Panel.WorldRect));
    }

    // A hair of tolerance for the float sums of the layout.
    private static bool Inside(Rect outer, Rect r) =>
        r.Left >= outer.Left - 0.01f && r.Top >= outer.Top - 0.01f && r.Right <= outer.Right + 0.01f && r.Bottom <= outer.Bottom + 0.01f;

    /// <summary>
    /// True only when the rectangles share more than 0.01 on both axes, so touching edges do not
    /// count.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.Left < b.Right - 0.01f && b.Left < a.Right - 0.01f && a.Top < b.Bottom - 0.01f && b.Top < a.Bottom - 0.01f;
}
