/*
 * Pins down the rules of the scene tree: path lookup, active state, activation hooks, reparenting
 * and sibling order. Most tests start from the same four-node chain and change one link or flag in
 * it. Hook tests record events in a log or variable, so they check the order and the state a
 * handler sees as well as the final flags.
 */
using Vonta.Engine.Scene;

namespace Vonta.Engine.Tests.Scene;

public class NodeTests
{
    /// <summary>
    /// Builds the chain root, menus, home, playBtn, each the only child of the one before, so
    /// switching off one node affects all those below it.
    /// </summary>
    private static (Node root, Node menus, Node home, Node play) Tree()
    {
        var root = new Node("root");
        var menus = root.Add(new Node("menus"));
        var home = menus.Add(new Node("home"));
        var play = home.Add(new Node("playBtn"));
        return (root, menus, home, play);
    }

    [Fact]
    public void Find_follows_paths_and_descendant_search_reaches_inactive_nodes()
    {
        var (root, _, home, play) = Tree();
        home.SetActive(false);
        Assert.Same(play, root.Find("menus/home/playBtn"));
        Assert.Same(play, root.FindDescendant("playBtn"));
        Assert.Equal("root/menus/home/playBtn", play.FullPath);
        // Find matches each path step against direct children, so skipping home gives null, while
        // FindDescendant looks at any depth. Get throws where Find returns null, and names the
        // path.
        Assert.Null(root.Find("menus/playBtn"));
        Assert.Null(root.Find(""));
        var ex = Assert.Throws<KeyNotFoundException>(() => root.Get<Node>("menus/away"));
        Assert.Contains("menus/away", ex.Message);
    }

    [Fact]
    public void Active_in_hierarchy_follows_ancestors_and_hooks_fire_on_each_change_only()
    {
        var (_, menus, home, play) = Tree();
        var log = new List<string>();
        home.OnActivated += () => log.Add("home+");
        home.OnDeactivated += () => log.Add("home-");
        play.OnActivated += () => log.Add("play+");
        play.OnDeactivated += () => log.Add("play-");

        // One change high up fires the hooks of both nodes below it, the parent's before the
        // child's.
        menus.SetActive(false);
        Assert.False(play.ActiveInHierarchy);
        Assert.True(play.ActiveSelf);
        play.SetActive(false);          // already hidden by an ancestor: no hook
        menus.SetActive(true);          // home comes back, play stays off
        play.SetActive(true);
        menus.SetActive(true);          // no change: no hook

        Assert.Equal(["home-", "play-", "home+", "play+"], log);
        Assert.True(play.ActiveInHierarchy);
    }

    [Fact]
    public void Hooks_see_the_whole_subtree_already_updated()
    {
        var (_, menus, home, play) = Tree();
        bool? playSeen = null;
        // Home's hook fires before playBtn's, yet it must already read playBtn as inactive, so
        // flags have to be updated through the subtree before any hook runs. If the hook never
        // fired, playSeen would stay null and the assertion would fail.
        home.OnDeactivated += () => playSeen = play.ActiveInHierarchy;
        menus.SetActive(false);
        Assert.False(playSeen);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates_and_sibling_order_is_draw_order()
    {
        var (root, menus, home, play) = Tree();
        var hidden = root.Add(new Node("hidden"));
        hidden.SetActive(false);
        var deactivated = 0;
        play.OnDeactivated += () => deactivated++;
        // Adding a node that already has a parent moves it, so home loses its child without a
        // separate removal. The move also changes playBtn's effective state, which fires its hook
        // once.
        hidden.Add(play);
        Assert.Equal(1, deactivated);
        Assert.Empty(home.Children);

        var a = menus.Add(new Node("a"));
        var b = menus.Add(new Node("b"));
        // The children go from home, a, b to a, b, home and then to b, a, home, which leaves a at
        // index 1.
        home.SetAsLastSibling();
        Assert.Equal(["a", "b", "home"], menus.Children.Select(c => c.Name));
        b.SetAsFirstSibling();
        Assert.Equal(["b", "a", "home"], menus.Children.Select(c => c.Name));
        Assert.Equal(1, a.SiblingIndex);
    }

    [Fact]
    public void A_node_cannot_be_added_under_itself_and_names_cannot_hold_slashes()
    {
        var (root, menus, _, play) = Tree();
        // Either add would make a loop in the tree, and walks up or down it would not end. The
        // last assertion shows that a refused add leaves the old parent in place.
        Assert.Throws<InvalidOperationException>(() => play.Add(menus));
        Assert.Throws<InvalidOperationException>(() => root.Add(root));
        Assert.Throws<ArgumentException>(() => new Node("a/b"));
        Assert.Same(root, menus.Parent);
    }
}
