namespace Vonta.Engine.Scene;

/// <summary>
/// A named node in the scene tree. Screens and board objects are built from these; game logic finds
/// them again by name or path. A node is shown only while it and all its ancestors are active.
/// </summary>
public class Node
{
    private readonly List<Node> _children = new();
    private bool _activeInHierarchy = true;
    private string _name;

    public Node(string name)
    {
        _name = CheckName(name);
    }

    public string Name
    {
        get => _name;
        set => _name = CheckName(value);
    }

    public Node? Parent { get; private set; }

    /// <summary>Children in draw order: later children are drawn over earlier ones.</summary>
    public IReadOnlyList<Node> Children => _children;

    public bool ActiveSelf { get; private set; } = true;

    /// <summary>True when this node and every ancestor are active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Raised when the node becomes active in the hierarchy (its own flag or an ancestor's).</summary>
    public event Action? OnActivated;

    /// <summary>Raised when the node stops being active in the hierarchy.</summary>
    public event Action? OnDeactivated;

    public void SetActive(bool active)
    {
        if (ActiveSelf == active) return;
        ActiveSelf = active;
        RefreshActive();
    }

    /// <summary>Append a child (moving it from its old parent) and return it, for building trees in code.</summary>
    public T Add<T>(T child) where T : Node => Insert(_children.Count, child);

    public T Insert<T>(int index, T child) where T : Node
    {
        ArgumentNullException.ThrowIfNull(child);
        for (var n = (Node?)this; n is not null; n = n.Parent)
            if (ReferenceEquals(n, child))
                throw new InvalidOperationException($"'{child.Name}' cannot be added under itself or its own descendant '{Name}'.");
        if (ReferenceEquals(child.Parent, this) && child.SiblingIndex < index) index--;
        child.Parent?._children.Remove(child);
        index = Math.Clamp(index, 0, _children.Count);
        _children.Insert(index, child);
        child.Parent = this;
        child.RefreshActive();
        return child;
    }

    /// <summary>Take this node (and its subtree) out of the tree.</summary>
    public void Detach()
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent = null;
        RefreshActive();
    }

    public void ClearChildren()
    {
        foreach (var c in _children.ToArray()) c.Detach();
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Draw this node over its siblings (popups brought to the front).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The node at a slash-separated path of child names below this one, active or not; null if absent.</summary>
    public Node? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in node._children)
                if (c._name == part) { next = c; break; }
            if (next is null) return null;
            node = next;
        }
        return ReferenceEquals(node, this) ? null : node;
    }

    public T? Find<T>(string path) where T : Node => Find(path) as T;

    /// <summary>Like <see cref="Find"/>, but a missing node or one of another type is an error naming the path.</summary>
    public T Get<T>(string path) where T : Node
    {
        var node = Find(path) ?? throw new KeyNotFoundException($"No node '{path}' under '{FullPath}'.");
        return node as T ?? throw new InvalidCastException($"Node '{node.FullPath}' is a {node.GetType().Name}, not a {typeof(T).Name}.");
    }

    /// <summary>The first node with this name below this one, depth first in draw order.</summary>
    public Node? FindDescendant(string name)
    {
        foreach (var c in _children)
        {
            if (c._name == name) return c;
            if (c.FindDescendant(name) is { } hit) return hit;
        }
        return null;
    }

    public T? FindDescendant<T>(string name) where T : Node => FindDescendant(name) as T;

    /// <summary>Every node below this one, parents before children, in draw order.</summary>
    public IEnumerable<Node> Descendants()
    {
        foreach (var c in _children.ToArray())
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    public T? AncestorOrSelf<T>() where T : class
    {
        for (var n = (Node?)this; n is not null; n = n.Parent)
            if (n is T t) return t;
        return null;
    }

    public bool IsDescendantOf(Node node)
    {
        for (var n = Parent; n is not null; n = n.Parent)
            if (ReferenceEquals(n, node)) return true;
        return false;
    }

    /// <summary>Names from the root down, for messages and for <see cref="Find"/> from the root.</summary>
    public string FullPath => Parent is null ? _name : Parent.FullPath + "/" + _name;

    public override string ToString() => $"{GetType().Name} '{FullPath}'";

    private void RefreshActive()
    {
        // Update every flag first, then raise the hooks, so a handler always sees a consistent tree.
        var changed = new List<Node>();
        Propagate(this, changed);
        foreach (var n in changed)
        {
            if (n._activeInHierarchy) n.OnActivated?.Invoke();
            else n.OnDeactivated?.Invoke();
        }
    }

    private static void Propagate(Node node, List<Node> changed)
    {
        var now = node.ActiveSelf && (node.Parent?._activeInHierarchy ?? true);
        if (now == node._activeInHierarchy) return;
        node._activeInHierarchy = now;
        changed.Add(node);
        foreach (var c in node._children) Propagate(c, changed);
    }

    private static string CheckName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Contains('/')) throw new ArgumentException($"Node name '{name}' may not contain '/', which separates path parts.", nameof(name));
        return name;
    }
}
