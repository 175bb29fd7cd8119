/*
 * Puts the headset's story theatre in a headless host with a simulated headset, a video player and
 * a test back end, and lets a test drive it step by step. The constructor loads the catalogue,
 * waits for the encounter's origin, attaches the repository and the status to the story runtime
 * and starts recording its events. Show builds on Prepare, and Play builds on Show, so a test
 * calls just the last stage it needs. States and Events keep what happened in order, while
 * Decoder, Picture and Subtitle read what is there now.
 */
using Calderun.Core.Application.Experiences;
using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;
using Calderun.Desktop.Headset;
using Calderun.Desktop.Input;
using Calderun.Desktop.Video;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.LocalBackend.Library;
using Calderun.Runtime.Content;
using Calderun.Runtime.Content.Local;
using Calderun.Runtime.Content.Repository;
using Calderun.Runtime.Headset.Video.Story;
using Calderun.Runtime.Video.Display;
using Calderun.Scenes;
using Calderun.Scenes.Headset;
using Calderun.Scenes.Headset.Encounter;
using Calderun.Scenes.Headset.Story;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.Runtime.Headset.Tests.Video.Story;

/// <summary>The headset's story theatre on a real player and the real back end, with the test in the place of the flow.</summary>
internal sealed class StoryRig : IDisposable
{
    private readonly SimulatedHeadset headset;
    private readonly MpvVideo video;
    private readonly ContentManifest catalog;

    public StoryRig(VideoPlayerKind player, ContentLibrary? library = null, string? dataFolder = null)
    {
        // The back end comes before the host because the host's options read its route.
        Backend = new TestBackend(library: library);
        Host = new HeadlessHost(options => SceneResources.Add(options) with { LocalRoute = Backend.Route }, dataFolder);
        headset = new SimulatedHeadset(Host);
        video = MpvVideo.Install(Host, VideoSettings.Headless);
        var rig = new XrRig();
        var encounter = new EncounterSpace(rig);
        var repository = new QorvCatalogContentRepository
        {
            Settings = new CatalogSettings { PresentationProfiles = [new LocalPersonContentProfile()], RequestTimeoutSeconds = 60 },
        };
        Theatre = new StoryTheatre(player, rig, encounter);
        Theatre.Preloader.Enabled = false;
        Host.Scene.Add(new Engine.Scene.Node("Headset") { rig, encounter, Theatre, repository });
        // The repository has to be in the scene already, and the host steps while the load runs,
        // so the constructor returns with a filled catalogue.
        catalog = Host.Run(() => repository.LoadAsync(default));
        Host.StepUntil(() => encounter.Authority.IsCurrentOriginCommitted);

        Story.AttachProgressiveMediaPlaybackProvider(repository);
        Story.AttachSubtitleDeliveryProvider(repository);
        Story.AttachProgressivePlaybackStatus(Status);
        Story.AttachPlaybackDisplayRefreshRateManager(new PlaybackDisplayRefreshRateManager(Host));
        // Recording starts here, so nothing from the set-up above lands in States or Events.
        Status.Changed += entry => States.Add(entry.State);
        Story.ViewingPreparing += _ => Events.Add("preparing");
        Story.VisibleFirstFrame += _ => Events.Add("shown");
        Story.DecoderEndObserved += () => Events.Add("end");
        Story.PlaybackCompleted += () => Events.Add("completed");
        Story.ViewingLeaving += () => Events.Add("leaving");
    }

    public static TheoryData<VideoPlayerKind> BothPlayers => [VideoPlayerKind.Native, VideoPlayerKind.Engine];

    public TestBackend Backend { get; }

    public HeadlessHost Host { get; }

    public StoryTheatre Theatre { get; }

    public EngineVr180StoryRuntime Story => Theatre.Runtime;

    public ProgressivePlaybackStatus Status { get; } = new();

    public List<ProgressivePlaybackState> States { get; } = [];

    public List<string> Events { get; } = [];

    /// <summary>
    /// The newest playback, so a value read before another story is opened may be an older one. It
    /// throws while no playback exists.
    /// </summary>
    public MpvPlayback Decoder => video.Playbacks[^1];

    public RenderTexture Picture => Decoder.Target!;

    /// <summary>
    /// A missing label and a hidden one both read as empty, so a test can wait for the cue to go
    /// without knowing which it is.
    /// </summary>
    public string Subtitle => Theatre.GetInChildren<TextLabel>() is { IsActiveAndEnabled: true } label ? label.Text : "";

    /// <summary>
    /// An unknown id throws here, and so does one that two films share.
    /// </summary>
    public ExperienceDefinition Experience(string id) =>
        catalog.persons.SelectMany(person => person.experiences).Single(film => film.id == id);

    public StoryDefinition Find(string id) =>
        ExperienceStoryProjection.Resolve(catalog.persons.Single(p => p.FindExperience(id) is not null), id)!;

    public void Prepare(string id = TinyLibrary.Story) => Prepare(Find(id));

    public void Prepare(StoryDefinition story) => Host.Run(() => Story.PrepareAsync(story, default));

    public void Show(string id = TinyLibrary.Story)
    {
        Prepare(id);
        Host.Run(() => Story.SetVisibleAsync(true, default));
    }

    public void Play(string id = TinyLibrary.Story)
    {
        Show(id);
        Host.Run(() => Story.PlayAsync(default));
        Host.StepUntil(() => Story.ActualPlaybackRunning);
    }

    /// <summary>
    /// Turns seconds into a share of the duration, so 7.5 in a clip of 12 seconds becomes 0.625. It
    /// waits until the story can seek, fails the test if the seek is refused, and returns once the
    /// seek is over. The story must have been prepared.
    /// </summary>
    public void Seek(double seconds, bool resume = false)
    {
        Host.StepUntil(() => Story.CanSeek);
        Assert.True(Story.TrySeekNormalized((float)(seconds / Story.Duration), resume));
        Host.StepUntil(() => !Story.IsSeeking);
    }

    public void Stop() => Host.Run(() => Story.StopAsync(default));

    public void Until(ProgressivePlaybackState state) => Host.StepUntil(() => Status.Current.State == state, what: $"the status {state}");

    public void Press(Key key) => new DeviceDriver(Host, headset).Press(key);

    public void Dispose()
    {
        // The host closes first, while its back end still answers, and the back end is closed even
        // if that throws.
        using (Backend)
        {
            Host.Dispose();
        }
    }
}
