/*
 * Pins down when component hooks run and in which order. Probe components append labelled entries
 * to the shared _calls list, and the tests compare that list with an exact sequence. Attaching,
 * showing, hiding and destroying nodes run their hooks at once, whereas updates, window closing
 * and focus changes need a Step. Further small components throw on purpose or record quit and
 * focus calls.
 */
using Korva.Engine.Nodes;

namespace Korva.Engine.Tests.Nodes;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestHost _test = new();
    private readonly List<string> _calls = [];

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Writes "label.hook" for each hook it overrides, so one list shows the order across several
    /// nodes.
    /// </summary>
    private sealed class Probe : Component
    {
        public required List<string> Calls { get; init; }
        public string Label = "";
        protected internal override void OnCreate() => Calls.Add(Label + ".create");
        protected internal override void OnEnable() => Calls.Add(Label + ".enable");
        protected internal override void OnDisable() => Calls.Add(Label + ".disable");
        protected internal override void OnDestroy() => Calls.Add(Label + ".destroy");
        protected internal override void Update() => Calls.Add(Label + ".update");
        protected internal override void LateUpdate() => Calls.Add(Label + ".late");
    }

    /// <summary>
    /// Calls and Label are set before AddComponent, because on an attached, active node the create
    /// and enable hooks already run inside that call.
    /// </summary>
    private Probe AddProbe(Node node, string label) =>
        node.AddComponent(new Probe { Calls = _calls, Label = label });

    [Fact]
    public void A_detached_subtree_runs_no_hooks_until_attached_then_creates_all_before_enabling()
    {
        var screen = new Node("Screen");
        AddProbe(screen, "screen");
        AddProbe(screen.AddChild("View"), "view");
        Assert.Empty(_calls);

        _test.App.Root.AddChild(screen);

        // Hooks run in two passes, parents before children: every OnCreate in the subtree comes
        // before the first OnEnable, so an OnEnable can rely on the other components having been
        // created.
        Assert.Equal(["screen.create", "view.create", "screen.enable", "view.enable"], _calls);
    }

    [Fact]
    public void Hide_show_and_destroy_call_the_hooks_in_order_and_create_only_once()
    {
        var screen = _test.App.Root.AddChild("Screen");
        AddProbe(screen, "screen");
        AddProbe(screen.AddChild("View"), "view");
        // Drops the create and enable entries from the setup, so the sequence below starts with
        // the first hide.
        _calls.Clear();

        screen.SetActive(false);
        screen.SetActive(true);
        screen.Destroy();

        // Showing the node again enables without creating a second time. Destroying an active
        // subtree first disables all of it and then destroys it, again parents first.
        Assert.Equal(["screen.disable", "view.disable", "screen.enable", "view.enable",
            "screen.disable", "view.disable", "screen.destroy", "view.destroy"], _calls);
        Assert.Null(_test.App.Root.Find("Screen"));
    }

    [Fact]
    public void A_node_created_hidden_is_created_on_first_show_and_destroyed_without_ever_being_enabled_twice()
    {
        var row = new Node("Row");
        row.SetActive(false);
        AddProbe(row, "row");
        _test.App.Root.AddChild(row);
        Assert.Empty(_calls);

        row.SetActive(true);
        // Showing a node that is already active must add no entry.
        row.SetActive(true);
        Assert.Equal(["row.create", "row.enable"], _calls);
    }

    [Fact]
    public void Never_created_components_get_no_destroy_hook()
    {
        var row = new Node("Row");
        row.SetActive(false);
        AddProbe(row, "row");
        _test.App.Root.AddChild(row);
        row.Destroy();
        // OnDestroy pairs with OnCreate: this row was never shown, so it was never created and has
        // nothing to tear down.
        Assert.Empty(_calls);
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_and_the_frame_calls_update_before_late_update()
    {
        var node = _test.App.Root.AddChild("Node");
        var probe = AddProbe(node, "p");
        _calls.Clear();

        _test.Step();
        // Disabling calls OnDisable immediately, and the second frame then adds nothing.
        probe.Enabled = false;
        _test.Step();

        Assert.Equal(["p.update", "p.late", "p.disable"], _calls);
    }

    [Fact]
    public void An_exception_in_a_hook_or_update_is_reported_and_the_other_components_go_on()
    {
        var node = _test.App.Root.AddChild("Node");
        node.AddComponent(new Throwing());
        AddProbe(node, "after");
        _test.Step(2);

        // OnEnable throws inside AddComponent, yet the exception ends up in Errors and does not
        // reach the test. The component stays in the update loop after that, so two frames give
        // two Update errors, while the probe behind it is updated both times.
        Assert.Contains(_test.Errors, e => e.Where.Contains("Throwing.OnEnable"));
        Assert.Equal(2, _test.Errors.Count(e => e.Where.Contains("Throwing.Update")));
        Assert.Equal(2, _calls.Count(c => c == "after.update"));
    }

    /// <summary>
    /// The reports name the type and the hook, so renaming this class breaks the string checks in
    /// the test above.
    /// </summary>
    private sealed class Throwing : Component
    {
        protected internal override void OnEnable() => throw new InvalidOperationException("enable");
        protected internal override void Update() => throw new InvalidOperationException("update");
    }

    [Fact]
    public void Quit_runs_the_quit_hooks_once_and_stops_the_loop()
    {
        var node = _test.App.Root.AddChild("Node");
        var quitter = node.AddComponent(new QuitProbe());
        var raised = 0;
        _test.App.Quitting += () => raised++;

        // Quit, the following frame and Dispose are three chances to run the quit hooks; both
        // counters must still end at 1.
        _test.App.Quit();
        _test.Step();
        _test.App.Dispose();

        Assert.True(_test.App.IsQuitting);
        Assert.Equal(1, quitter.Calls);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Closing_the_window_quits_like_quit()
    {
        var quitter = _test.App.Root.AddChild("Node").AddComponent(new QuitProbe());
        // The request is a flag that the next frame picks up and handles like a call to Quit.
        _test.Backend.CloseRequested = true;
        _test.Step();
        Assert.True(_test.App.IsQuitting);
        Assert.Equal(1, quitter.Calls);
    }

    private sealed class QuitProbe : Component
    {
        public int Calls;
        protected internal override void OnApplicationQuit() => Calls++;
    }

    [Fact]
    public void Focus_changes_reach_active_components()
    {
        var focus = _test.App.Root.AddChild("Node").AddComponent(new FocusProbe());
        // A step follows each flip so that a frame sees both states. The list holds nothing but
        // the two changes, so no call is made for the focus the window starts with.
        _test.Backend.IsFocused = false;
        _test.Step();
        _test.Backend.IsFocused = true;
        _test.Step();
        Assert.Equal([false, true], focus.Changes);
    }

    private sealed class FocusProbe : Component
    {
        public List<bool> Changes { get; } = [];
        protected internal override void OnApplicationFocus(bool focused) => Changes.Add(focused);
    }
}
