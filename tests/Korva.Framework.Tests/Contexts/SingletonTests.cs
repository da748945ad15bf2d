/*
 * Pins how a manager's Instance is resolved: a component already in the tree is taken, otherwise
 * one is created on a new node under the root. Once the component is destroyed or the app has
 * quit, Instance stays null until another TestHost starts. Every test therefore works inside a
 * host of its own and disposes it before the next one begins.
 */
using Korva.Framework.Contexts;
using Korva.Framework.Dispatch;
using Korva.Framework.Tests.Dispatch;
using Microsoft.Extensions.Logging;

namespace Korva.Framework.Tests.Contexts;

public class SingletonTests
{
    private sealed class Registry : Singleton<Registry>;

    [Fact]
    public void A_manager_not_in_the_start_screen_is_created_on_the_spot_under_the_root()
    {
        using var host = new TestHost();

        var instance = Registry.Instance!;

        Assert.Equal("(singleton) " + typeof(Registry).FullName, instance.Node.Name);
        Assert.Same(host.App.Root, instance.Node.Parent);
        Assert.Same(instance, Registry.Instance);
    }

    [Fact]
    public void A_manager_placed_in_the_tree_is_found_rather_than_created()
    {
        using var host = new TestHost();
        var placed = host.App.Root.AddChild("Managers").AddChild("Registry").AddComponent<Registry>();

        Assert.Same(placed, Registry.Instance);
        // Counted after Instance was read, so a second manager created by that read would show up.
        Assert.Single(host.App.Root.GetComponentsInChildren<Registry>(includeInactive: true));
    }

    [Fact]
    public void Two_placed_managers_are_reported_and_the_first_is_taken()
    {
        using var host = new TestHost();
        var first = host.App.Root.AddChild("A").AddComponent<Registry>();
        host.App.Root.AddChild("B").AddComponent<Registry>();

        Assert.Same(first, Registry.Instance);
        Assert.Contains((LogLevel.Error,
            "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it."),
            host.Log.Entries.Select(e => (e.Level, e.Message)));
    }

    [Fact]
    public void After_quit_or_destruction_no_instance_comes_back_and_removals_change_nothing()
    {
        using (var host = new TestHost())
        {
            var dispatcher = DispatchManager.Instance!;
            var observer = new RecordingObserver("o", []);
            dispatcher.AddListener(observer, "k", observer.Record);

            dispatcher.Node.Destroy();

            // Destroying the node is enough to set the flag, even though the app itself is still
            // running.
            Assert.True(DispatchManager.IsApplicationQuit);
            Assert.Null(DispatchManager.Instance);
            dispatcher.RemoveListener(observer, "k", observer.Record);
            dispatcher.RemoveAllListeners(observer);
            // The key is still listed because both removals did nothing; an observer torn down
            // after the dispatcher can call them without an exception.
            Assert.Equal(["k"], observer.DispatchKeys);
        }

        using (var host = new TestHost())
        {
            // The call only forces the manager into being, so that there is one for the quit to
            // end.
            Registry.Instance!.ToString();
            host.App.Quit();
            host.Step();
            Assert.True(Registry.IsApplicationQuit);
            Assert.Null(Registry.Instance);
        }

        // A new run starts with a fresh instance.
        using var next = new TestHost();
        Assert.NotNull(Registry.Instance);
        Assert.NotNull(DispatchManager.Instance);
    }
}
