/*
 * Checks ObjectFactory's store of items under text or number keys. One set of entries is used
 * throughout: a registered template, a missing one, a repeated key and a plain string.
 */
using Korva.Engine.Nodes;
using Korva.Framework.Utils;

namespace Korva.Framework.Tests.Utils;

public sealed class ObjectFactoryTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Items_are_stored_once_and_copied_on_request()
    {
        var template = _host.App.Templates.Register("Rows/Lesson", () => new Node("Lesson"));
        var factory = new ObjectFactory();
        factory.AddItemToFactory("Rows/Lesson");
        // No template has this name; adding it does not throw, and the lookup below gives null.
        factory.AddItemToFactory("Rows/Missing");
        factory.AddItemToFactory("Rows/Lesson", "not stored: the key is taken");
        factory.AddItemToFactory(7, "seven");

        Assert.Same(template, factory.GetItem<Template>("Rows/Lesson", false));
        // True asks for a new copy without a parent, where false returned the stored template
        // itself.
        var copy = factory.GetItem<Node>("Rows/Lesson", true)!;
        Assert.Equal("Lesson", copy.Name);
        Assert.Null(copy.Parent);
        Assert.Equal("seven", factory.GetItem<string>(7, false));
        // An entry of another type gives null, not a cast error.
        Assert.Null(factory.GetItem<Node>(7, false));
        Assert.Null(factory.GetItem<Template>("Rows/Missing", false));

        factory.RemoveItemFromFactory("Rows/Lesson");
        Assert.Null(factory.GetItem<Template>("Rows/Lesson", false));
    }
}
