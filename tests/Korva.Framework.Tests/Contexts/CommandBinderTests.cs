/*
 * Checks how commands bound to a key run when a DispatchManager dispatches that key. Each test
 * binds through Map, the dispatcher's own CommandBinder, then calls Dispatch and reads the order
 * of calls from Ran, where commands and listeners both write. Ran is static because commands are
 * bound by type, so a test holds no instance it could give a log to.
 */
using Korva.Framework.Contexts;
using Korva.Framework.Dispatch;
using Korva.Framework.Tests.Dispatch;

namespace Korva.Framework.Tests.Contexts;

public class CommandBinderTests
{
    private enum Keys { Run = 0 }

    private static readonly List<string> Ran = [];

    private sealed class First : Command
    {
        public override void Execute(ObserverParam e) => Ran.Add("first:" + e.Data);
    }

    private sealed class Second : Command
    {
        public override void Execute(ObserverParam e) => Ran.Add("second");
    }

    /// <summary>
    /// Logs before it throws, so Ran shows that the command was started and how often.
    /// </summary>
    private sealed class Failing : Command
    {
        public override void Execute(ObserverParam e)
        {
            Ran.Add("failing");
            throw new InvalidOperationException("command failed");
        }
    }

    private sealed class NotACommand;

    private readonly DispatchManager _dispatcher = new();

    /// <summary>
    /// xUnit creates the class anew for each test, which renews _dispatcher but not the static Ran.
    /// </summary>
    public CommandBinderTests() => Ran.Clear();

    private CommandBinder Map => _dispatcher.CommandMap;

    [Fact]
    public void Commands_run_in_binding_order_before_the_listeners()
    {
        var log = new List<string>();
        var observer = new RecordingObserver("screen", log);
        _dispatcher.AddListener(observer, Keys.Run, _ => Ran.Add("listener"));
        // Bound after the listener was added, so the order of registration can't be what puts the
        // commands first.
        Map.Bind(Keys.Run).To<First>().To<Second>();

        _dispatcher.Dispatch(Keys.Run, 7);

        Assert.Equal(["first:7", "second", "listener"], Ran);
    }

    [Fact]
    public void A_single_run_chain_runs_once_but_listeners_keep_hearing_the_key()
    {
        var observer = new RecordingObserver("screen", []);
        _dispatcher.AddListener(observer, Keys.Run, _ => Ran.Add("listener"));
        Map.Bind(Keys.Run).To<First>().To<Second>().SingleRun();

        _dispatcher.Dispatch(Keys.Run, 1);
        _dispatcher.Dispatch(Keys.Run, 2);

        Assert.Equal(["first:1", "second", "listener", "listener"], Ran);
        // SingleRunList holds, for each key, whether its chain has already run; the first dispatch
        // turned this to true.
        Assert.True(Map.GetBind(Keys.Run)!.SingleRunList[Keys.Run]);
    }

    [Fact]
    public void The_first_binding_of_a_key_wins()
    {
        Map.Bind(Keys.Run).To<First>();
        // The losing Bind still returns a binding that accepts targets, but the map doesn't hold
        // it.
        var ignored = Map.Bind(Keys.Run).To<Second>();

        _dispatcher.Dispatch(Keys.Run);

        Assert.Equal(["first:"], Ran);
        Assert.NotSame(ignored, Map.GetBind(Keys.Run));
    }

    [Fact]
    public void UnBind_leaves_nothing_to_run()
    {
        Map.Bind(Keys.Run).To<First>().SingleRun();
        Map.UnBind(Keys.Run);
        // Removing a key that was never bound must pass without an exception.
        Map.UnBind("never bound");

        _dispatcher.Dispatch(Keys.Run);

        Assert.Empty(Ran);
        Assert.Null(Map.GetBind(Keys.Run));
    }

    [Fact]
    public void Binding_the_same_target_twice_is_refused()
    {
        var binding = Map.Bind(Keys.Run).To<First>();
        Assert.Throws<ArgumentException>(() => binding.To<First>());
        // The refused call leaves the list of targets as it was, with First in it once.
        Assert.Single(binding.Binded);
    }

    [Fact]
    public void A_failing_command_ends_the_dispatch_and_leaves_a_single_run_chain_unmarked()
    {
        var observer = new RecordingObserver("screen", []);
        _dispatcher.AddListener(observer, Keys.Run, _ => Ran.Add("listener"));
        Map.Bind(Keys.Run).To<Failing>().To<Second>().SingleRun();

        Assert.Throws<InvalidOperationException>(() => _dispatcher.Dispatch(Keys.Run));
        Assert.Equal(["failing"], Ran);
        // The mark is set only once the whole chain has finished, and Failing stopped it before
        // Second.
        Assert.False(Map.GetBind(Keys.Run)!.SingleRunList[Keys.Run]);

        // Not marked as run, so the next dispatch tries the chain again.
        Assert.Throws<InvalidOperationException>(() => _dispatcher.Dispatch(Keys.Run));
        Assert.Equal(["failing", "failing"], Ran);
    }

    [Fact]
    public void Targets_that_are_not_types_are_skipped_and_non_commands_raise()
    {
        Map.Bind("skip").To("just a value").To<First>();
        _dispatcher.Dispatch("skip");
        Assert.Equal(["first:"], Ran);

        Map.Bind("wrong").To<NotACommand>().To<Second>();
        // The exception ends the chain at the first target, so Second never runs and Ran keeps
        // only the entry from the "skip" dispatch.
        Assert.Throws<InvalidCastException>(() => _dispatcher.Dispatch("wrong"));
        Assert.Equal(["first:"], Ran);
    }

    [Fact]
    public void Bindings_keyed_by_type_use_the_type_itself()
    {
        // First serves as the key here, not as a command, so only Second is run.
        Map.Bind<First>().To<Second>();
        _dispatcher.Dispatch(typeof(First));
        Assert.Equal(["second"], Ran);
        Map.UnBind<First>();
        Assert.Null(Map.GetBind<First>());
    }
}
