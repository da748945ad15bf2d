/*
 * Checks the node tree on its own: path lookup, component search, reparenting and sibling order.
 * The nodes are never attached to an app, so no host or frame is needed.
 */
using Korva.Engine.Nodes;

namespace Korva.Engine.Tests.Nodes;

public sealed class NodeTests
{
    private sealed class Marker : Component;

    [Fact]
    public void Find_and_path_follow_names_and_missing_steps_give_null()
    {
        var root = new Node("Root");
        var button = root.AddChild("Menu").AddChild("Panel").AddChild("Button");

        // Find starts below the node it is called on, so "Root" is left out here, whereas Path
        // includes it.
        Assert.Same(button, root.Find("Menu/Panel/Button"));
        Assert.Null(root.Find("Menu/Nope/Button"));
        Assert.Equal("Root/Menu/Panel/Button", button.Path);
    }

    [Fact]
    public void Component_search_skips_inactive_nodes_unless_asked()
    {
        var root = new Node("Root");
        var hidden = root.AddChild("Hidden");
        hidden.SetActive(false);
        // The leaf itself is active; it is its hidden parent that keeps it out of the default
        // search.
        var marker = hidden.AddChild("Leaf").AddComponent<Marker>();

        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(marker, root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Marker>());
        // An existing component is returned instead of a second one being added.
        Assert.Same(marker, marker.Node.GetOrAddComponent<Marker>());
    }

    [Fact]
    public void Moving_a_node_under_its_own_descendant_is_refused()
    {
        var parent = new Node("A");
        var child = parent.AddChild("B");
        // B already lies under A, so the move would make a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void Sibling_order_changes_move_a_node_last_or_first()
    {
        var root = new Node("Root");
        var a = root.AddChild("A");
        root.AddChild("B");
        a.SetAsLastSibling();
        Assert.Equal(["B", "A"], root.Children.Select(c => c.Name));
        a.SetAsFirstSibling();
        Assert.Equal(["A", "B"], root.Children.Select(c => c.Name));
    }
}
