/*
 * Covers the path of a picture from delivery to screen: the decoded texture cache with its leases,
 * limits and generations, and the thumbnail that borrows from it. PictureShelf plays the delivery
 * service, and its gate lets a test hold a download while something else happens. Most tests take
 * leases through Acquire, which runs the host until the texture is ready. A texture lives while a
 * lease is out or the cache retains it, and most assertions here check which of the two still
 * applies.
 */
using System.Numerics;
using Calderun.Core.Application.Images;
using Calderun.Engine.Maths;
using Calderun.Engine.Ui;
using Calderun.Runtime.Content;
using Calderun.Runtime.Ui.Widgets;
using Calderun.Scenes.Kit;
using Calderun.Testing;
using Lease = Calderun.Runtime.Ui.Widgets.AuxiliaryDecodedTextureCache.Lease;

namespace Calderun.Runtime.Tests.Ui.Widgets;

public sealed class PictureTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly PictureShelf shelf = new();

    public PictureTests() => host.ImageDelivery.Configure(shelf);

    private AuxiliaryDecodedTextureCache Cache => host.DecodedTextures;

    public void Dispose() => host.Dispose();

    [Fact]
    public void Requests_for_one_picture_share_a_texture_and_no_frame_uploads_two()
    {
        var (payload, most, before) = (shelf.Add(), 0L, 0L);
        host.Step();

        // Five requests with four different keys: the repeated "a" must join the first, which
        // leaves four decodes.
        var all = Task.WhenAll("aabcd".Select(key => Cache.AcquireAsync(payload, $"{key}", browseCover: false, 0, default)));
        while (!all.IsCompleted)
        {
            // The right side of the assignment below is worked out with the old count, so it
            // measures this frame's decodes alone before moving the count on. The final peak of 1
            // is the limit per frame.
            host.Step();
            (most, before) = (Math.Max(most, Cache.Decodes - before), Cache.Decodes);
        }

        var leases = host.Run(() => all);
        Assert.Same(leases[0].Texture, leases[1].Texture);
        Assert.Equal((4, 1), (Cache.Decodes, most));
    }

    /// <summary>
    /// The longer side is brought to 512 and the other follows: 1600 by 900 becomes 512 by 288,
    /// since 900 × 512 / 1600 = 288. A cover already 512 wide, or a picture that is no browse
    /// cover, keeps its size.
    /// </summary>
    [Theory]
    [InlineData(true, 512, 300, 512, 300)]
    [InlineData(true, 1600, 900, 512, 288)]
    [InlineData(true, 300, 1024, 150, 512)]
    [InlineData(false, 1600, 900, 1600, 900)]
    public void Only_large_browse_covers_are_scaled_down(bool browseCover, int width, int height, int shownWidth, int shownHeight)
    {
        var texture = Acquire(shelf.Add(width, height), "picture", browseCover).Texture!;

        Assert.Equal((shownWidth, shownHeight), (texture.Width, texture.Height));
        // The last pixel is the shelf's orange in RGBA order, which shows that scaling filled the
        // texture to its end.
        Assert.Equal([255, 165, 0, 255], texture.Pixels[^4..].ToArray());
    }

    [Fact]
    public void A_picture_of_another_size_than_declared_is_refused()
    {
        var payload = shelf.Add();
        // The definition now claims 17 pixels across while the PNG has 16.
        payload.Identity.width++;

        Assert.Equal("AUX_IMAGE_DECODE_FAILED", Assert.Throws<AuxiliaryImageDeliveryException>(() => Acquire(payload, "liar")).SafeCode);
    }

    [Fact]
    public void A_full_pool_evicts_the_least_recently_used_texture_that_nobody_holds()
    {
        var payload = shelf.Add();
        // One payload under many keys fills the pool, because entries are told apart by key. The
        // extra lease finds every entry held.
        var leases = Enumerable.Range(0, AuxiliaryDecodedTextureCache.EntryLimit + 1).Select(i => Acquire(payload, $"{i}")).ToList();
        var textures = leases.ConvertAll(lease => lease.Texture!);

        leases[^1].Dispose();
        Assert.True(textures[^1].IsDisposed, "With every entry held, one more is lent but not kept.");

        // Frees entries 1, 2 and 3 while 0 stays held. Using 1 again makes it the most recent, so
        // 2 is the oldest free entry and the one that "new" pushes out.
        leases[1..4].ForEach(lease => lease.Dispose());
        Acquire(payload, "1").Dispose();
        Acquire(payload, "new");
        Assert.Equal([false, false, true, false], textures[..4].Select(texture => texture.IsDisposed));

        // At four bytes a pixel this takes 16,785,408 bytes, too large to be retained, so it is
        // lent without changing the number of kept entries.
        Acquire(shelf.Add(2049, 2048), "larger than the pool");
        Assert.Equal(AuxiliaryDecodedTextureCache.EntryLimit, Cache.RetainedCount);
    }

    [Fact]
    public void Clearing_spares_what_is_on_show_and_keeps_nothing_fetched_before_it()
    {
        var payload = shelf.Add();
        // Both leases share one texture under one key, so it must outlast the first of them.
        var (first, second) = (Acquire(payload, "shown"), Acquire(payload, "shown"));
        var texture = first.Texture!;

        Cache.ClearRetained();
        first.Dispose();
        // A second Dispose of the same lease must not count again, or it would use up the other
        // holder's claim and free a texture still on show.
        first.Dispose();
        Assert.False(texture.IsDisposed);
        second.Dispose();
        Assert.True(texture.IsDisposed);

        // Clearing has moved the cache past generation 0, so a request begun under it still gets
        // its texture, but the cache does not keep it.
        Assert.NotNull(host.Run(() => Cache.AcquireAsync(payload, "late", browseCover: false, generation: 0, default)).Texture);
        Assert.Equal((0, 0L), (Cache.RetainedCount, Cache.RetainedBytes));
    }

    [Fact]
    public void A_thumbnail_loads_once_resumes_after_being_hidden_and_gives_its_texture_back()
    {
        var (gate, image, thumbnail) = (new TaskCompletionSource(), shelf.Add().Identity, AddThumbnail());
        shelf.Gate = gate.Task;

        // The two calls differ only in the text argument; the image is the same, so the second
        // must not start another request.
        thumbnail.ApplyContent("https://not/a/resource", image);
        thumbnail.ApplyContent("", image);
        Assert.Equal(1, shelf.Requests);

        // Hiding while the download is held and showing again starts a second request, hence the
        // count of 2 below.
        thumbnail.Node.SetActive(false);
        thumbnail.Node.SetActive(true);
        gate.SetResult();
        host.StepUntil(() => thumbnail.MainTexture is not null);
        Assert.Equal((2, image.backendMediaId), (shelf.Requests, thumbnail.ActiveReference));

        var texture = thumbnail.MainTexture!;
        // Clearing the thumbnail only returns its lease. The texture stays in the cache until that
        // is cleared too, which then frees it because nobody holds it.
        thumbnail.ClearContent();
        Assert.False(texture.IsDisposed);
        Cache.ClearRetained();
        Assert.True(texture.IsDisposed);
    }

    [Fact]
    public void A_slow_picture_never_replaces_the_one_bound_after_it()
    {
        var (gate, slow, quick, thumbnail) = (new TaskCompletionSource(), shelf.Add(8, 8), shelf.Add(4, 4), AddThumbnail());
        shelf.Gate = gate.Task;
        thumbnail.ApplyContent(null, slow.Identity);

        // The slow request still waits on the old gate; only the quick one finds this open.
        shelf.Gate = Task.CompletedTask;
        thumbnail.ApplyContent(null, quick.Identity);
        host.StepUntil(() => thumbnail.MainTexture is not null);
        gate.SetResult();
        // Taking the slow picture through the cache itself gives the thumbnail's late request time
        // to finish and do its harm, if it could.
        Acquire(slow, "as long as the slow one would take");

        Assert.Equal(4, thumbnail.MainTexture!.Width);
    }

    [Fact]
    public void A_floating_cover_keeps_its_shape_and_stands_on_the_bottom_of_its_slot()
    {
        var (image, thumbnail) = (shelf.Add().Identity, AddThumbnail());
        thumbnail.UseFloatingCoverForBuild();
        // Without a prepared cover nothing is shown and the call says so; the cover must first
        // come from PrepareBrowseCoverAsync.
        Assert.False(thumbnail.ShowBrowseCover(null, image, prepared: null));

        Assert.True(thumbnail.ShowBrowseCover(null, image, host.Run(() => Cache.PrepareBrowseCoverAsync(image, default))));

        // The slot spans -100 to 100. A 16 by 9 picture 200 wide is 112.5 high, and starting at
        // -100 puts it on the bottom edge instead of the middle.
        Assert.Equal(new Rect(new Vector2(-100), new Vector2(200, 112.5f)), thumbnail.Mesh.Bounds);
    }

    /// <summary>
    /// Passes the current generation, so what it fetches may be retained; a test of stale requests
    /// has to call the cache directly.
    /// </summary>
    private Lease Acquire(AuxiliaryImagePayload payload, string key, bool browseCover = false) =>
        host.Run(() => Cache.AcquireAsync(payload, key, browseCover, Cache.Generation, default));

    private SpatialPlaceholderThumbnail AddThumbnail()
    {
        host.Scene.Add(new WorldCanvas("Canvas", 200, 200) { new Thumbnail("Picture", Place.Fill()).As(out var slot) });
        host.Step();
        return slot.Picture;
    }
}
