/*
 * Checks which UI nodes are drawn and in what order, using one canvas that mixes grouping, hidden
 * and fully faded nodes.
 */
using Vonta.Engine.Scene;
using Vonta.Engine.Ui;

namespace Vonta.Engine.Tests.Ui;

public class DrawOrderTests
{
    [Fact]
    public void Parents_come_before_children_later_siblings_last_and_hidden_or_faded_subtrees_not_at_all()
    {
        var canvas = new UiCanvas();
        var menus = canvas.Add(new Node("menus"));           // plain grouping node, not drawn itself
        var home = menus.Add(new Panel("home"));
        home.Add(new Label("title"));
        // Hidden and WithGroup return the node they act on, so the Add that follows puts the child
        // inside the skipped subtree.
        home.Add(new Panel("off")).Hidden().Add(new Label("offChild"));
        home.Add(new Panel("faded")).WithGroup(alpha: 0).Add(new Label("fadedChild"));
        canvas.Add(new Panel("popup")).Add(new Button("ok"));

        Assert.Equal(["ui", "home", "title", "popup", "ok"], canvas.DrawOrder().Select(n => n.Name));
    }
}
