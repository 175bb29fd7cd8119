/*
 * Checks how the watch history behaves on a headless host, where it has no store. Initialising
 * throws the first time and returns quietly the second; a loss of focus and a frame then pass
 * without an exception, and the history stays unavailable.
 */
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Runtime.Headset.Account.History;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Headset.Video.Story;
using Calderun.Runtime.XrSession;
using Calderun.Testing;

namespace Calderun.Runtime.Headset.Tests.Account.History;

public sealed class WatchHistoryRuntimeTests
{
    [Fact]
    public void On_a_device_without_a_store_the_history_fails_once_and_then_stays_inert()
    {
        using var host = new HeadlessHost();
        var history = new QuestWatchHistoryRuntime();
        var screen = new Node("Screen").Add(new MeshRenderer(material: new Material(TestShaders.Unlit)));
        var story = new EngineVr180StoryRuntime(screen, videoPlayer: null, storyTexture: null);
        host.Scene.Add(new Node("History") { history });

        Assert.Throws<InvalidOperationException>(Initialize);
        Initialize();
        host.SetFocused(false);
        host.Step();

        // The two operations fail differently: clearing answers false, while reading a page
        // throws, so a caller that reads must be ready for the exception.
        Assert.False(history.IsAvailable || host.Run(() => history.ClearAsync(default)));
        var failure = Assert.Throws<InvalidOperationException>(() => host.Run(() => history.ReadPageAsync(null, 3, default)));
        Assert.Equal("Local history unavailable.", failure.Message);

        void Initialize() => history.Initialize(new CalderunBootstrap(), story, new OpenXrFocusRecoveryGate());
    }
}
