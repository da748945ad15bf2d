/*
 * Drives the engine frame by frame and checks when and where awaited or posted work continues.
 * Code started with MainThread.Run or MainThread.Post makes progress only as the test calls Step,
 * so frame numbers and order can be asserted exactly. Exceptions escaping such work are expected
 * in the host's Errors list, not in the test itself.
 */
using Korva.Engine.Nodes;
using Korva.Engine.Tasks;

namespace Korva.Engine.Tests.Tasks;

public sealed class FrameTaskTests : IDisposable
{
    private readonly TestHost _test = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Awaiting_the_next_frame_resumes_once_per_frame_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var frames = new List<long>();
        var threads = new HashSet<int>();

        async Task Loop()
        {
            for (var i = 0; i < 3; i++)
            {
                await Frame.Next();
                frames.Add(_test.App.Time.FrameCount);
                threads.Add(Environment.CurrentManagedThreadId);
            }
        }

        MainThread.Run(Loop);
        _test.Step(5);

        // Five frames are stepped but the loop awaits three, so frames 4 and 5 add nothing.
        Assert.Equal([1, 2, 3], frames);
        Assert.Equal([mainThread], threads);
    }

    [Fact]
    public void Waiting_seconds_follows_scaled_time_unless_unscaled()
    {
        _test.App.Time.TimeScale = 0;
        var scaled = Frame.Seconds(0.5f);
        var real = Frame.Seconds(0.5f, unscaled: true);

        // Three steps of 0.25 s make 0.75 s of real time, past the 0.5 s wait, while a scale of 0
        // leaves scaled time at 0.
        _test.App.Step(0.25f, 3);

        Assert.False(scaled.IsCompleted);
        Assert.True(real.IsCompleted);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_in_the_next_frame_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        var worker = new Thread(() => MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Join guarantees that the post has happened, so the -1 below proves the action was queued
        // and not run at once.
        worker.Join();
        Assert.Equal(-1, ranOn);

        _test.Step();

        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void A_failing_task_is_reported_with_its_exception_and_the_loop_goes_on()
    {
        async Task Fails()
        {
            await Frame.Next();
            throw new InvalidOperationException("boom");
        }

        // An async void method returns no task to observe; its exception goes to the
        // synchronization context current when it was called, which is why it is called from
        // inside MainThread.Run.
        async void FailsVoid()
        {
            await Frame.Next();
            throw new ArgumentException("void boom");
        }

        MainThread.Run(Fails, "failing task");
        MainThread.Run(() =>
        {
            FailsVoid();
            return Task.CompletedTask;
        });
        MainThread.Post(() => throw new FormatException("posted boom"));
        _test.Step(3);
        // A timeout only returns false here; the assertions below then show which report is
        // absent.
        SpinWait.SpinUntil(() => _test.Errors.Count >= 3, 2000);

        Assert.Contains(_test.Errors, e => e.Exception is InvalidOperationException && e.Where == "failing task");
        Assert.Contains(_test.Errors, e => e.Exception is ArgumentException);
        Assert.Contains(_test.Errors, e => e.Exception is FormatException);
        Assert.Equal(3, _test.App.Time.FrameCount);
    }

    [Fact]
    public void Frame_waits_started_in_a_hook_resume_after_update()
    {
        var order = new List<string>();
        _test.App.Root.AddChild("N").AddComponent(new Waiter(order));
        _test.Step(2);
        // Each wait resumes within the frame that follows it, after that frame's Update, so the
        // pairs share a frame number.
        Assert.Equal(["update 1", "resumed 1", "update 2", "resumed 2"], order.Take(4));
    }

    private sealed class Waiter(List<string> order) : Component
    {
        protected internal override void OnEnable() => MainThread.Run(async () =>
        {
            for (var i = 0; i < 2; i++)
            {
                await Frame.Next();
                order.Add("resumed " + App!.Time.FrameCount);
            }
        });

        protected internal override void Update() => order.Add("update " + App!.Time.FrameCount);
    }
}
