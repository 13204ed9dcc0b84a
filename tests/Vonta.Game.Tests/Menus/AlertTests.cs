/*
 * Checks the alert windows: which buttons and fields they show, what they send to their receiver,
 * and how they block what lies beneath. A test builds a request with Hash from alternating names
 * and values, shows the alert, lets it settle, then clicks or types through the engine's driver.
 * The callback is given as a method name and arrives after the alert has closed, so tests must run
 * the engine before they look at the calls recorded by Receiver.
 */
using Vonta.Engine.Input;
using Vonta.Engine.Log;
using Vonta.Engine.Ui;
using Vonta.Game.Core;
using Vonta.Game.Menus;
using Vonta.Rules;

namespace Vonta.Game.Tests.Menus;

public sealed class AlertTests
{
    /// <summary>
    /// Stands in for the object that an alert calls back. Done exists with and without an argument,
    /// and each form records itself differently, so a test can tell which one was chosen.
    /// </summary>
    public sealed class Receiver
    {
        public List<string> Calls { get; } = new();
        public void Done() => Calls.Add("Done()");
        public void Done(string text) => Calls.Add("Done(" + text + ")");
        public void Rated(string hearts) => Calls.Add("Rated(" + hearts + ")");
    }

    private const string Custom = "alerts/customAlert/background/";

    [Theory]
    [InlineData("secret", "Done(secret)")]
    [InlineData("", "Done()")]
    public void Password_field_text_goes_to_button_2_and_an_empty_field_calls_without_argument(string typed, string expected)
    {
        using var rig = new MenuRig();
        var alerts = rig.Game.Alerts;
        var r = new Receiver();
        alerts.ShowCustomAlertView(r, alerts.Hash("title", "Code", "message", "Type it", "button1title", "Cancel", "button2title", "OK",
            "button2callback", "Done", "inputfieldactive", true, "inputfieldcontenttype", ContentType.Password, "inputfieldplaceholdertext", "code"));
        rig.SettleAlert();
        var field = rig.Engine.Driver.Find<InputField>(Custom + "inputField");
        Assert.Equal("code", field.Placeholder);
        if (typed.Length > 0) rig.Engine.Driver.Type(Custom + "inputField", typed);
        // A password field shows one star per character, so "secret" appears as six stars while
        // the real text still goes to the callback.
        Assert.Equal(new string('*', typed.Length), field.DisplayText);

        rig.Click(Custom + "button2");
        // Right after the click the alert is still closing: it counts as active and nothing has
        // been sent. By 0.5 s it is inactive, and by 0.8 s the callback has run and the window is
        // gone from the tree.
        Assert.True(alerts.IsAlertViewActive());
        Assert.Empty(r.Calls);
        rig.Engine.Run(0.5);
        Assert.False(alerts.IsAlertViewActive());
        rig.Engine.Run(0.3);
        Assert.Equal([expected], r.Calls);
        Assert.Null(rig.Engine.Ui.Find("alerts/customAlert"));
    }

    [Fact]
    public void Custom_alert_with_one_caption_shows_one_button_and_no_field()
    {
        using var rig = new MenuRig();
        var alerts = rig.Game.Alerts;
        // The second button depends on having a caption and the field on being asked for, so
        // leaving both out must hide them. The receiver may be null when there is nothing to call.
        alerts.ShowCustomAlertView(null, alerts.Hash("title", "T", "message", "M", "button1title", "Close"));
        rig.SettleAlert();
        Assert.True(rig.Shown(Custom + "button1"));
        Assert.False(rig.Shown(Custom + "button2"));
        Assert.False(rig.Shown(Custom + "inputField"));
        Assert.Equal("M", rig.Read(Custom + "message"));
    }

    /// <summary>
    /// The last tap decides: heart 3 and then heart 1 leaves one filled. Without a tap the callback
    /// still gets an argument, "0".
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 1 }, "Rated(1)", 1)]
    [InlineData(new int[0], "Rated(0)", 0)]
    public void Rating_alert_sends_the_hearts_chosen(int[] taps, string expected, int filled)
    {
        using var rig = new MenuRig();
        var alerts = rig.Game.Alerts;
        var r = new Receiver();
        alerts.ShowRatingAlertView(r, alerts.Hash("title", "Rate", "button1title", "Later", "button2title", "Rate", "button2callback", "Rated"));
        rig.SettleAlert();
        foreach (var t in taps) rig.Click("alerts/ratingAlert/background/hearts/heart" + t);
        var view = (RatingAlertView)alerts.active_alert_views[0];
        // Counts the hearts whose picture is the filled one, so the display is checked separately
        // from the value sent.
        Assert.Equal(filled, view.heartsImage.Count(h => h.ImageKey == view.filledHeart));
        rig.Click("alerts/ratingAlert/background/button2");
        rig.Engine.Run(1);
        Assert.Equal([expected], r.Calls);
    }

    [Fact]
    public void Overlay_stays_until_both_of_two_alerts_have_closed_and_blocks_the_screen_beneath()
    {
        using var rig = new MenuRig();
        var alerts = rig.Game.Alerts;
        alerts.ShowSimpleAlertView(null, alerts.Hash("title", "A"));
        alerts.ShowSimpleAlertView(null, alerts.Hash("title", "B"));
        rig.SettleAlert();
        Assert.False(rig.Engine.Driver.CanClick("auth/playOfflineBtn", out var why));
        Assert.Contains("covered", why);

        // Copied because closing an alert changes the active list, and the index of the first
        // alert is still needed after the second has gone.
        var views = alerts.active_alert_views.ToList();
        rig.Engine.Driver.Click(((SimpleAlertView)views[1]).Button1);
        rig.Engine.Run(1);
        // One alert is still open, so the shared overlay has to remain.
        Assert.True(alerts.IsOverlayActive());
        rig.Engine.Driver.Click(((SimpleAlertView)views[0]).Button1);
        rig.Engine.Run(1);
        Assert.False(alerts.IsOverlayActive());
        Assert.True(rig.Engine.Driver.CanClick("auth/playOfflineBtn", out _));
    }

    [Fact]
    public void Callbacks_that_are_missing_or_unknown_send_nothing_and_unknown_names_are_logged()
    {
        using var rig = new MenuRig();
        var alerts = rig.Game.Alerts;
        var r = new Receiver();
        alerts.ShowSimpleAlertView(r, alerts.Hash("title", "no callback"));
        rig.SettleAlert();
        rig.Click("alerts/simpleAlert/background/button1");
        rig.Engine.Run(1);
        // The name is looked up when the button's callback is due, so a wrong one shows up as a
        // warning in the log and not as an exception.
        alerts.ShowSimpleAlertView(r, alerts.Hash("title", "bad", "button1callback", "NoSuchMethod"));
        rig.SettleAlert();
        rig.Click("alerts/simpleAlert/background/button1");
        rig.Engine.Run(1);
        Assert.Empty(r.Calls);
        Assert.Contains(rig.Engine.Log.Recent, e => e.Level == LogLevel.Warning && e.Text.Contains("NoSuchMethod"));
    }

    [Fact]
    public void Odd_request_yields_no_table_and_logs_the_error()
    {
        using var rig = new MenuRig(start: false);
        // Three arguments leave the name "message" without a value, and the result is null instead
        // of a partial table.
        Assert.Null(rig.Game.Alerts.Hash("title", "x", "message"));
        Assert.True(rig.Engine.Log.Contains("Hash requires an even number of arguments!"));
    }

    [Fact]
    public void Enter_presses_the_default_button_once_even_when_pressed_twice()
    {
        using var rig = new MenuRig();
        var alerts = rig.Game.Alerts;
        var r = new Receiver();
        alerts.ShowCustomAlertView(r, alerts.Hash("button1title", "No", "button2title", "Yes", "button2callback", "Done"));
        rig.SettleAlert();
        // Both presses arrive before the engine runs, while the alert is still on screen, so the
        // second one has to be ignored for the receiver to get a single call. With two buttons,
        // Enter stands for the second.
        rig.Game.KeyDown(Key.Enter);
        rig.Game.KeyDown(Key.Enter);
        rig.Engine.Run(1);
        Assert.Equal(["Done()"], r.Calls);
    }

    [Fact]
    public void Isolated_stone_alert_blocks_bowl_taps_until_it_closes()
    {
        using var rig = new MenuRig();
        var gm = rig.Game.Manager;
        gm.e_GameVarient = E_GameVarient.Vonta_Wela;
        gm.e_GameplayType = E_GameplayType.LOCAL_MULTIPLAYER;
        var c = rig.Game.Controller;
        // The game is put into a running state by hand, without the opening, so the sides must be
        // initialised here with side 0 to move.
        gm.gameRunning = true;
        c.currentPlayerIndex = 0;
        c.players[0].Init(true);
        c.players[1].Init(false);
        // One bowl left with a single stone, which this variant does not offer.
        var single = c.players[0].bowlController[0];
        single.ResetAll();
        single.ShowHideBalls(1, true);
        // Keeps the side's own count in step with the board: 28 stones at the start, less the one
        // taken from this bowl.
        c.players[0].myStones = 27;
        var playable = c.players[0].bowlController[5];
        Assert.True(playable.canClick);

        single.OnMouseUp();
        Assert.True(rig.Game.Alerts.IsAlertViewActive());
        rig.SettleAlert();
        Assert.Equal("ISOLATED STONE", rig.Read("alerts/simpleAlert/background/title"));
        playable.OnMouseUp();
        rig.Engine.Run(2);
        // This entry is logged for an accepted tap, so its absence, together with the unchanged
        // count of 2, shows that the tap was refused.
        Assert.False(rig.Engine.Log.Contains("OnMouseUp"));
        Assert.Equal(2, playable.stonecount);

        rig.Click("alerts/simpleAlert/background/button1");
        rig.Engine.Run(1);
        Assert.False(rig.Game.Alerts.IsAlertViewActive());
        Assert.True(playable.canClick, "still offered");
        playable.OnMouseUp();
        Assert.True(rig.Engine.Log.Contains("OnMouseUp"), "tap accepted");
        rig.Engine.Run(2);
        // Two seconds are enough for sowing to begin, so the bowl no longer holds its 2 stones.
        Assert.NotEqual(2, playable.stonecount);
    }
}
