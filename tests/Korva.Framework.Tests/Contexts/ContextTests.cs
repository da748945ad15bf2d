/*
 * Follows Context components through their life in the engine: adding one to a node runs
 * OnRegister, destroying the node runs OnRemove, and GameManager finds the context by its type in
 * between. Commands and contexts write to the static Log, which is cleared before each test. The
 * sorting test needs no host, since it only orders types.
 */
using Korva.Framework.Contexts;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;

namespace Korva.Framework.Tests.Contexts;

public class ContextTests
{
    private enum Keys { Go = 0 }

    private static readonly List<string> Log = [];

    private sealed class GoCommand : Command
    {
        public override void Execute(ObserverParam e) => Log.Add("go, root " + (gameManager is not null));
    }

    private sealed class StartContext : Context
    {
        public override void OnRegister()
        {
            Log.Add("register");
            CommandMap!.Bind(Keys.Go).To<GoCommand>().SingleRun();
            // Dispatching from inside OnRegister means the command has already run when
            // AddComponent returns, which is why the test finds both entries without stepping a
            // frame.
            Dispatcher!.Dispatch(Keys.Go);
        }

        public override void OnRemove()
        {
            Log.Add("remove");
            CommandMap!.UnBind(Keys.Go);
        }
    }

    private sealed class OtherContext : Context;

    public ContextTests() => Log.Clear();

    [Fact]
    public void A_context_registers_with_the_root_binds_and_starts_when_created()
    {
        using var host = new TestHost();
        var context = host.App.Root.AddChild("Context").AddComponent<StartContext>();

        Assert.Equal(["register", "go, root True"], Log);
        Assert.Same(context, GameManager.Instance!.GetContext<StartContext>());

        context.Node.Destroy();
        Assert.Equal(["register", "go, root True", "remove"], Log);
        Assert.Throws<KeyNotFoundException>(() => GameManager.Instance!.GetContext<StartContext>());
    }

    [Fact]
    public void A_second_context_of_one_type_is_refused_and_leaves_the_first_registered()
    {
        using var host = new TestHost();
        var first = host.App.Root.AddChild("First").AddComponent<OtherContext>();

        // The engine reports the refusal from the creation hook and goes on.
        var second = host.App.Root.AddChild("Second").AddComponent<OtherContext>();
        Assert.Contains(host.Errors, r => r.Exception is ArgumentException);

        // Removing the refused context must not take the registration of the first one with it,
        // though both have the same type.
        second.Node.Destroy();
        Assert.Same(first, GameManager.Instance!.GetContext<OtherContext>());
    }

    [Fact]
    public void Root_objects_sort_by_their_creation_order_marker()
    {
        var order = ScriptOrder.Sort([typeof(string), typeof(StartContext), typeof(GameManager), typeof(MenuManager)]);
        // string carries no order marker, so it goes last although it came first in the input.
        Assert.Equal([typeof(MenuManager), typeof(GameManager), typeof(StartContext), typeof(string)], order);
    }
}
