/*
 * Dispatches from inside the engine's frame loop to show what an exception does there: it ends
 * that one dispatch, the host records it in Errors, and the next frame runs as usual. Ticker sends
 * its frame number as the data, and the command and the handler each pick the frame they fail on
 * by that number.
 */
using Korva.Engine.Nodes;
using Korva.Framework.Contexts;
using Korva.Framework.Dispatch;
using Korva.Framework.Utils;

namespace Korva.Framework.Tests.Dispatch;

public sealed class DispatchInTheLoopTests : IDisposable
{
    private enum Keys { Tick = 0 }

    private sealed class Ticker : Component
    {
        public int Frames;

        protected override void Update()
        {
            // Counted before the dispatch, so a frame whose dispatch throws is still counted and
            // the first one sends 1.
            Frames++;
            DispatchManager.Instance!.Dispatch(Keys.Tick, Frames);
        }
    }

    private sealed class FailingCommand : Command
    {
        public override void Execute(ObserverParam e)
        {
            if ((int)e.Data! == 1)
                throw new InvalidOperationException("command failed on frame 1");
        }
    }

    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Errors_in_handlers_and_commands_end_that_dispatch_are_logged_and_the_loop_goes_on()
    {
        var heard = new List<int>();
        var observer = new RecordingObserver("o", []);
        DispatchManager.Instance!.CommandMap.Bind(Keys.Tick).To<FailingCommand>();
        DispatchManager.Instance.AddListener(observer, Keys.Tick, p =>
        {
            heard.Add((int)p.Data!);
            if ((int)p.Data! == 2)
                throw new InvalidOperationException("handler failed on frame 2");
        });
        var ticker = _host.App.Root.AddChild("Ticker").AddComponent<Ticker>();

        _host.Step(4);

        Assert.Equal(4, ticker.Frames);
        // Frame 1 is missing because the command throws before any listener is called; frame 2 is
        // present because the handler notes the number before it throws.
        Assert.Equal([2, 3, 4], heard);
        Assert.Equal(["command failed on frame 1", "handler failed on frame 2"], _host.Errors.Select(r => r.Exception.Message));
        Assert.All(_host.Errors, r => Assert.Contains(nameof(DispatchManager), r.Exception.StackTrace));
    }

    [Fact]
    public void A_task_can_wait_one_frame()
    {
        var steps = new List<long>();
        Korva.Engine.Tasks.MainThread.Run(async () =>
        {
            steps.Add(_host.App.Time.FrameCount);
            await new WaitForUpdate();
            steps.Add(_host.App.Time.FrameCount);
        });
        _host.Step(3);
        Assert.Equal(2, steps.Count);
        // Compared with the first reading, so the test doesn't depend on the frame the task starts
        // in.
        Assert.Equal(steps[0] + 1, steps[1]);
    }
}
