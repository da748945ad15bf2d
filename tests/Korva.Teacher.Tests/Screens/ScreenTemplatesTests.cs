using System.Reflection;
using Korva.Engine.Nodes;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Tests.Screens;

/// <summary>
/// Every registered screen template, built as the menu manager builds it: each wiring field a screen or row
/// declares as always set (a node, a component or a row template, not marked nullable) is set, so a
/// forgotten assignment fails here instead of as a null reference when the screen opens.
/// </summary>
[Collection(EngineAppCollection.Name)]
public sealed class ScreenTemplatesTests
{
    private static readonly NullabilityInfoContext Nullability = new();

    [Fact]
    public void Every_registered_template_sets_every_wiring_field()
    {
        using var host = new TestHost(new TestHostOptions { ShippedData = true });
        ScreenTemplates.Register(host.App.Templates);
        host.App.Root.AddChild(MenuManagerDesign.Build(host.App.Templates, ConfigManager.Configs.CurrentPalette));
        var unset = new List<string>();
        var built = new HashSet<string>();

        foreach (var path in host.App.Templates.Paths.Order().ToList())
            Check(host.App.Templates.Get(path)!, built, unset);

        Assert.Contains("Menus/MainMenu", built);
        Assert.Empty(unset);
    }

    // Builds the template detached, checks every component under it, and the row templates they hold.
    private static void Check(Template template, HashSet<string> built, List<string> unset)
    {
        if (!built.Add(template.Path))
            return;
        var root = template.Instantiate(null);
        try
        {
            foreach (var component in Components(root))
            foreach (var field in WiringFields(component.GetType()))
            {
                var value = field.GetValue(component);
                if (value is null)
                    unset.Add($"{template.Path}: {component.Node.Name} {field.DeclaringType!.Name}.{field.Name}");
                else if (value is Template rows)
                    Check(rows, built, unset);
            }
        }
        finally
        {
            root.Destroy();
        }
    }

    private static IEnumerable<Component> Components(Node node) =>
        node.Components.Concat(node.Children.SelectMany(Components));

    private static IEnumerable<FieldInfo> WiringFields(Type type)
    {
        for (var t = type; t != null && t.Assembly != typeof(object).Assembly; t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (IsWiring(field.FieldType) && Nullability.Create(field).WriteState == NullabilityState.NotNull)
                    yield return field;
    }

    private static bool IsWiring(Type type) =>
        typeof(Node).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type) || type == typeof(Template);
}
