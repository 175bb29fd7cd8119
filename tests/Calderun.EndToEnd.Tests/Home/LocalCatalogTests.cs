/*
 * Checks where the catalogue gets its people under two profiles. With the local profile and a
 * stopped back end, the first test reads the authored people, copies small sample media to the
 * paths they name, and follows one person from the portal into a playing story. The second chooses
 * the HTTP profile and expects the load to end in an error with no current person. Both choose the
 * profile after launch through a replaced environment reader, and this must come before the first
 * frame.
 */
using Calderun.Core.Application.Catalog;
using Calderun.Core.Application.Recovery;
using Calderun.Core.Domain;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Runtime.Ui.Widgets;
using Calderun.Scenes;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests.Home;

public sealed class LocalCatalogTests
{
    [Fact]
    public void The_local_profile_shows_the_authored_people_in_their_portals_and_plays_their_stories_with_no_back_end()
    {
        using var media = new TemporaryFolder();
        using var app = new Headset(new SceneSettings { Player = VideoPlayerKind.Engine }) { PackagedMedia = media.Path };
        // Stopped before launch, so nothing later in the test can be served by the back end.
        app.Backend.Stop();
        app.Launch();
        var catalog = app.Scene.Services.Catalog;
        ChooseProfile(app, BackendProfiles.LocalMockProfile);
        // The paths to fill come from the same repository the app reads, so the copied files match
        // what the catalogue refers to.
        var authored = app.Host.Run(() => catalog.Settings.LocalMockRepository!.LoadAsync(default)).persons;
        foreach (var person in authored)
        {
            Deploy(media, person.portal.media.path, TinyLibrary.ShortClip);
            Deploy(media, person.overview.avatarReference, Path.Combine(TinyLibrary.Folder, "avatar.png"));
            foreach (var offered in person.experiences)
            {
                Deploy(media, offered.media.path, TinyLibrary.StoryClip);
                Deploy(media, offered.thumbnailReference, Path.Combine(TinyLibrary.Folder, "poster.jpg"));
            }
        }

        app.UntilHome();
        Assert.Contains(app.CurrentPerson, authored);
        app.Until(() => app.Scene.Portal.Presence.PortalRenderer!.IsActiveAndEnabled);
        app.UntilText(app.CurrentPerson.overview.nativeDisplayName);
        var film = app.CurrentPerson.FindExperience(app.Bootstrap.SelectedExperienceId)!;
        // Both pictures must be showing before Meet leaves home, because the check only counts
        // pictures that are shown at that moment.
        app.Until(() => IsPictureShown(app, app.CurrentPerson.overview.avatarReference) && IsPictureShown(app, film.thumbnailReference));

        app.Bootstrap.Meet();
        app.Until(AppState.StoryPlaying);
        app.Until(() => app.Scene.Story.Runtime.IsPlaying && app.Scene.Story.Runtime.CurrentTime > 1);

        // The space after the path ends it, so a longer path with the same beginning would not
        // match.
        Assert.Single(app.Host.Logged($"QORV_PHASE03_STORY_PREPARED source={film.media.path} "));
        Assert.Empty(app.Host.Logged("LOCAL_MEDIA"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(TestBackend.ContentOrigin)]
    public void The_integration_profile_keeps_its_own_catalogue_and_is_refused_by_its_gates(string? origin)
    {
        using var app = new Headset();
        app.Launch();
        ChooseProfile(app, BackendProfiles.HttpProfile, origin);
        var catalog = app.Scene.Services.Catalog;

        // The failure kind and summary are read only after the load has ended in Error.
        app.Until(() => catalog.LoadState == CatalogLoadState.Error);

        Assert.Equal(
            (RecoveryIssueKind.CatalogIncompatible, "Catalog data could not be verified. Please retry."),
            (catalog.LastLoadFailureKind, catalog.SafeErrorSummary));
        Assert.Single(app.Host.Logged("QORV_B03B_CATALOG_ERROR profile=HTTP category=CONTRACT"));
        Assert.Null(app.Bootstrap.CurrentPerson);
    }

    // Before the first frame, at which the catalogue's first load begins.
    private static void ChooseProfile(Headset app, string profile, string? origin = null) =>
        app.Scene.Services.Catalog.Settings.ReadEnvironmentVariable = name => name switch
        {
            BackendProfiles.ProfileEnvironmentVariable => profile,
            BackendProfiles.OriginEnvironmentVariable => origin,
            BackendProfiles.BearerEnvironmentVariable => "integration-key",
            _ => null,
        };

    /// <summary>
    /// A matching reference is not enough: the texture must have arrived and the node must be
    /// shown.
    /// </summary>
    private static bool IsPictureShown(Headset app, string reference) => app.Host.Scene.GetAllInChildren<SpatialPlaceholderThumbnail>()
        .Exists(picture => picture.ActiveReference == reference && picture.MainTexture is not null && RunningApp.IsShown(picture.Node));

    /// <summary>
    /// Creates the folders the relative path needs. Overwriting lets two people or films name the
    /// same file without the second copy failing.
    /// </summary>
    private static void Deploy(TemporaryFolder media, string path, string clip)
    {
        var file = Path.Combine(media.Path, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Copy(clip, file, overwrite: true);
    }
}
