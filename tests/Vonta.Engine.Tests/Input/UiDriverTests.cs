/*
 * Checks that the engine's UI driver refuses clicks a player could not make and reads text back
 * from nodes. The refusal theory builds a fresh engine with one button inside one node, lets the
 * row's action spoil that scene, and looks for the row's fragment in the exception message. The
 * other test reads text by path and expects an exception from a panel that has none.
 */
using Vonta.Engine.Input;
using Vonta.Engine.Ui;

namespace Vonta.Engine.Tests.Input;

public class UiDriverTests
{
    /// <summary>
    /// The label only tells rows apart; the test ignores it. In the clipped row, the 80 high button
    /// starts at the bottom of a 1080 high node, so moving it down by 200 puts it wholly outside.
    /// </summary>
    public static TheoryData<string, Action<UiCanvas>, string> Refusals => new()
    {
        { "missing", _ => { }, "No UI node 'nothere'" },
        { "self inactive", c => c.Find("home/playBtn")!.SetActive(false), "it is inactive" },
        { "ancestor inactive", c => c.Find("home")!.SetActive(false), "hidden because 'ui/home' is inactive" },
        { "not interactable", c => c.Get<Button>("home/playBtn").Interactable = false, "not interactable" },
        { "group not interactable", c => c.Get<UiNode>("home").Group = new CanvasGroup { Interactable = false }, "not interactable" },
        { "faded out", c => c.Get<UiNode>("home").Group = new CanvasGroup { Alpha = 0 }, "alpha 0" },
        { "pass-through group", c => c.Get<UiNode>("home").Group = new CanvasGroup { BlocksRaycasts = false }, "lets the pointer through" },
        { "covered", c => c.Add(new Panel("blocker")).Stretch(), "covered by 'ui/blocker'" },
        { "clipped", c => { c.Get<UiNode>("home").ClipChildren = true; c.Get<Button>("home/playBtn").AnchoredPosition = new(0, 200); }, "clipped out of view" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refuses_what_a_player_could_not_click_and_says_why(string _, Action<UiCanvas> spoil, string why)
    {
        var engine = new GameEngine();
        var home = engine.Ui.Add(new UiNode("home")).Anchor(UiAnchor.TopLeft, 1920, 1080);
        var play = home.Add(new Button("playBtn")).Anchor(UiAnchor.BottomRight, 200, 80);
        var clicks = 0;
        play.OnClick += () => clicks++;
        spoil(engine.Ui);

        // The missing row is recognised by its expected text. Rewording that fragment would send
        // the row to the real, unspoiled button.
        var target = why.StartsWith("No UI node") ? "nothere" : "home/playBtn";
        var ex = Assert.Throws<UiDriverException>(() => engine.Driver.Click(target));
        Assert.Contains(why, ex.Message);
        // Refusal has to come before the button's handler runs, not after it.
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Reads_labels_fields_and_captions_back()
    {
        var engine = new GameEngine();
        var btn = engine.Ui.Add(new Button("playBtn"));
        btn.Add(new Label("caption", "<b>Play</b>"));
        engine.Ui.Add(new InputField("name") { Text = "Ama" });
        engine.Ui.Add(new Panel("empty"));
        // A button's text comes from its child label, with the bold tags stripped, so both paths
        // read the same.
        Assert.Equal("Play", engine.Driver.ReadText("playBtn"));
        Assert.Equal("Play", engine.Driver.ReadText("playBtn/caption"));
        Assert.Equal("Ama", engine.Driver.ReadText("name"));
        Assert.Throws<UiDriverException>(() => engine.Driver.ReadText("empty"));
    }
}
