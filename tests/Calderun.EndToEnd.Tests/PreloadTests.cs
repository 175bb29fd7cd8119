/*
 * Runs the preloader inside a launched headset application and judges it by the files that it
 * leaves in the video cache folder and by its own summary line.
 */
using Calderun.Desktop.Video;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Runtime.Headset.Video.Native;

namespace Calderun.EndToEnd.Tests;

public sealed class PreloadTests
{
    [Fact]
    public void Switched_on_the_preloader_caches_the_next_portal_and_the_selected_story()
    {
        using var app = new Headset();
        app.Launch();
        var preloader = new Media3PreloadCoordinator { EnabledForThisLaunch = true };
        preloader.ConfigureForBuild(app.Bootstrap, app.Scene.Services.Catalog, app.Scene.Rig.FocusGate, portalHasReserve: () => true);
        app.Scene.Add(preloader);

        app.Until(() => preloader.IsTaskActive);
        // An idle moment alone may be a gap between two downloads, so the three files must be
        // there as well.
        app.Until(() => !preloader.IsTaskActive && CachedVideos(app) == 3);
        Assert.Matches("^total_prefetched_bytes=[1-9].* active_tasks=0 image_cache_bytes=[1-9]", preloader.DescribePrefetching());
    }

    private static int CachedVideos(Headset app) => Directory.GetFiles(Path.Combine(app.Host.Folders.Cache, MpvVideo.CacheFolder)).Length;
}
