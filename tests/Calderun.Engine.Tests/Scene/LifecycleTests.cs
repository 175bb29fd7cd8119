/*
 * Checks the order and timing of component callbacks, and how the host treats quitting, errors,
 * routines, delays and other threads. The tests build nodes, put them into a HeadlessHost's scene
 * and move time on by hand with Step, RunFrame or Advance, so nothing happens between those calls
 * except what the scene does at once. Recorder writes a word per callback into a list that it
 * shares with the test, and the tests compare that list with the expected order. Saver and Thrower
 * stand for components that hold up the quit or fail in an update.
 */
using Calderun.Engine.Scene;
using Calderun.Testing;

namespace Calderun.Engine.Tests.Scene;

public sealed class LifecycleTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the list starts empty and no test
    /// sees another's words.
    /// </summary>
    private readonly List<string> calls = [];

    [Fact]
    public void A_component_lives_through_its_callbacks_in_order()
    {
        // Leaving this block disposes the host, which brings the last three words, quit, disable
        // and destroy. That is why the order is compared only after the block.
        using (var host = new HeadlessHost())
        {
            var tree = new Node("Tree") { new Recorder(calls) };
            Assert.Empty(calls);

            host.Scene.Add(tree);
            // Posted before the frame runs, yet expected between update and late: posted work has
            // its own place inside the frame.
            host.Post(() => calls.Add("continuation"));
            host.Step();
            host.SetPaused(true);
        }

        Assert.Equal("create enable start update continuation late render pause quit disable destroy", string.Join(' ', calls));
    }

    [Fact]
    public void A_last_save_is_finished_before_the_host_is_gone_and_a_hung_one_is_given_up()
    {
        // Never completed by the test, so disposing the host can return only if the host stops
        // waiting for it.
        var hung = new TaskCompletionSource();
        var saver = new Saver(hung.Task);
        using (var host = new HeadlessHost())
        {
            host.Scene.Add(new Node("Saver") { saver });
            host.Step();
        }

        // The save starts during the quit and sleeps for 200 ms, so it can be complete here only
        // because disposing the host waited for it.
        Assert.True(saver.Save is { IsCompletedSuccessfully: true });
        Assert.False(hung.Task.IsCompleted);
    }

    [Fact]
    public void An_inactive_branch_is_found_but_comes_to_life_only_when_activated()
    {
        using var host = new HeadlessHost();
        var recorder = new Recorder(calls);
        var branch = new Node("Branch") { new Node("Leaf") { recorder } };
        branch.SetActive(false);
        host.Scene.Add(branch);
        host.Step();

        Assert.Empty(calls);
        Assert.Same(recorder, host.Scene.FindFirst<Recorder>());
        Assert.Same(recorder.Node, host.Scene.Find("Branch/Leaf"));

        // No frame runs between the two calls, so create and enable come from the activation
        // itself, and start, which belongs to a frame, is missing from the list.
        branch.SetActive(true);
        branch.SetActive(false);
        Assert.Equal(["create", "enable", "disable"], calls);
    }

    [Fact]
    public void A_destroyed_node_is_absent_at_once_and_torn_down_with_the_frame()
    {
        using var host = new HeadlessHost();
        var recorder = host.Scene.AddChild(new Node("Doomed")).Add(new Recorder(calls));
        var lifetime = recorder.Lifetime;
        // Drops the words written when the recorder joined the scene, so that the later checks see
        // only the teardown.
        calls.Clear();

        recorder.Node.Destroy();
        Assert.Null(host.Scene.FindFirst<Recorder>());
        Assert.Null(host.Scene.Find("Doomed"));
        Assert.Empty(calls);

        host.Step();
        Assert.Equal(["disable", "destroy"], calls);
        Assert.True(lifetime.IsCancellationRequested);
    }

    [Fact]
    public void A_failing_callback_or_task_is_logged_by_type_and_stops_nothing_else()
    {
        using var host = new HeadlessHost();
        // The Thrower stands before the Recorder, so an exception that escaped its update would
        // keep the Recorder's from running.
        host.Scene.Add(new Node("Tree") { new Thrower(), new Recorder(calls) });
        host.Forget(Task.FromException(new IOException("secret")));

        host.RunFrame();

        Assert.Contains("update", calls);
        Assert.Contains(host.LogLines, line => line.EndsWith("source=Thrower type=FormatException", StringComparison.Ordinal));
        Assert.Contains(host.LogLines, line => line.EndsWith("type=IOException", StringComparison.Ordinal));
        // Both exceptions carry this word as their message, so an empty result shows that the log
        // holds their types but not their messages.
        Assert.Empty(host.Logged("secret"));
        host.Failures.Clear();
    }

    [Fact]
    public void A_routine_advances_once_a_frame_until_its_node_goes_inactive()
    {
        using var host = new HeadlessHost();
        var owner = host.Scene.AddChild(new Node("Owner")).Add(new Recorder(calls));
        var steps = 0;
        // The body runs up to its first await without counting. Each of the first three frames
        // then resumes it once, giving 3, and the three frames after the deactivation add nothing.
        var routine = owner.StartRoutine(async token =>
        {
            while (true)
            {
                await host.NextFrame(token);
                steps++;
            }
        });

        host.Step(3);
        owner.Node.SetActive(false);
        host.Step(3);

        Assert.Equal(3, steps);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void A_delay_follows_the_stepped_clock()
    {
        using var host = new HeadlessHost();
        var delay = host.DelayAsync(10);

        host.Advance(9.9);
        Assert.False(delay.IsCompleted);
        // 9.9 and 0.2 make 10.1 seconds, just past the delay of 10. The margin on both sides keeps
        // rounding from deciding the result.
        host.Advance(0.2);
        Assert.True(delay.IsCompletedSuccessfully);
    }

    [Fact]
    public void Other_threads_reach_the_scene_only_through_the_main_thread()
    {
        using var host = new HeadlessHost();
        var node = host.Scene.AddChild(new Node("Node"));

        // Task.Run moves the call to a pool thread, where touching the node must throw. The next
        // line starts on a pool thread too, but gets true because its inner delegate is carried to
        // the main thread.
        Assert.Throws<InvalidOperationException>(() => host.Run(() => Task.Run(() => node.SetActive(false))));
        Assert.True(host.Run(() => Task.Run(() => host.RunOnMainThreadAsync(() => Task.FromResult(host.IsMainThread)))));
    }

    private sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new FormatException("secret");
    }

    /// <summary>Writes on a pool thread as the application quits, as a store does with its last position.</summary>
    private sealed class Saver(Task hung) : Component
    {
        public Task? Save { get; private set; }

        protected override void OnApplicationQuit()
        {
            Save = Task.Run(() => Thread.Sleep(200));
            Host.FinishBeforeQuitting(Save);
            Host.FinishBeforeQuitting(hung);
        }
    }

    private sealed class Recorder(List<string> calls) : Component
    {
        protected override void OnCreate() => calls.Add("create");

        protected override void OnEnable() => calls.Add("enable");

        protected override void OnStart() => calls.Add("start");

        protected override void OnUpdate() => calls.Add("update");

        protected override void OnLateUpdate() => calls.Add("late");

        protected override void OnBeforeRender() => calls.Add("render");

        protected override void OnApplicationPause(bool paused) => calls.Add("pause");

        protected override void OnApplicationQuit() => calls.Add("quit");

        protected override void OnDisable() => calls.Add("disable");

        protected override void OnDestroy() => calls.Add("destroy");
    }
}
