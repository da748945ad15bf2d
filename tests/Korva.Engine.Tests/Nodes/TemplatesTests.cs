/*
 * Checks the template registry of the app: a path is registered with a factory, and Instantiate or
 * LoadAsync looks it up by that path.
 */
using Korva.Engine.Nodes;

namespace Korva.Engine.Tests.Nodes;

public sealed class TemplatesTests : IDisposable
{
    private readonly TestHost _test = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Instantiate_builds_a_fresh_copy_each_time_and_a_missing_path_gives_null()
    {
        var templates = _test.App.Templates;
        templates.Register("Menus/LoginMenu", () => new Node("LoginMenu"));

        var first = templates.Instantiate("Menus/LoginMenu", _test.App.Root);
        // Cloning a node that came from a template yields a separate node under the given parent,
        // hence the two children below. A node made with plain new cannot be cloned and throws.
        var second = first!.Clone(_test.App.Root);

        Assert.NotSame(first, second);
        Assert.Equal(2, _test.App.Root.Children.Count);
        Assert.Null(templates.Instantiate("Menus/Nothing", _test.App.Root));
        Assert.False(templates.Exists("Menus/Nothing"));
        Assert.Throws<InvalidOperationException>(() => new Node("Plain").Clone(null));
    }

    [Fact]
    public void LoadAsync_completes_on_a_later_frame()
    {
        _test.App.Templates.Register("Menus/A", () => new Node("A"));
        var found = _test.App.Templates.LoadAsync("Menus/A");
        var missing = _test.App.Templates.LoadAsync("Menus/B");
        // Even a registered path is not complete before a frame has run. An unknown one completes
        // with null instead of failing.
        Assert.False(found.IsCompleted);

        _test.Step();

        Assert.Equal("Menus/A", found.Completed()!.Path);
        Assert.Null(missing.Completed());
    }
}
