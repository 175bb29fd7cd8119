using Calderun.Core.Application.LocalMedia;
using Calderun.Core.Domain;
using Calderun.Testing;

namespace Calderun.Core.Tests.Application.LocalMedia;

public sealed class LocalMediaTests
{
    [Theory]
    [InlineData(" clips/a.mp4 ", true, "clips/a.mp4")]
    [InlineData("clips/", true, "unavailable")]
    [InlineData("a.mp4?key=1", true, "unavailable")]
    [InlineData("clips/../a.mp4", false, "unavailable")]
    [InlineData(@"clips\a.mp4", false, "unavailable")]
    [InlineData("/home/a.mp4", false, "unavailable")]
    [InlineData("~/a.mp4", false, "unavailable")]
    [InlineData("C:/a.mp4", false, "unavailable")]
    [InlineData("https://host/a.mp4", false, "unavailable")]
    public void Only_plain_relative_paths_may_be_bound_or_logged(string path, bool bindable, string logged)
    {
        var set = new LocalMediaBindingSet { bindings = [new() { mediaId = "media", headsetPath = path }] };

        Assert.Equal(bindable, set.Validate().Count == 0);
        Assert.Equal(logged, LocalMediaErrorBoundary.SafeSource(path));
    }

    [Fact]
    public void A_variants_binding_wins_over_the_last_one_for_the_whole_asset()
    {
        var set = new LocalMediaBindingSet
        {
            bindings = [new() { mediaId = "m" }, new() { mediaId = "m", variantId = "v2" }, new() { mediaId = "m" }],
        };

        Assert.Same(set.bindings[1], set.Resolve("m", ["v1", "v2"]));
        Assert.Same(set.bindings[2], set.Resolve("m", ["v1"]));
        Assert.Null(set.Resolve("other", ["v2"]));
        Assert.Equal("bindings[2]", Assert.Single(set.Validate()).Path);
    }

    [Fact]
    public async Task Failures_become_safe_codes_and_cancellation_passes_through()
    {
        var timedOut = await Assert.ThrowsAsync<LocalMediaRuntimeException>(() => Guard(new TimeoutException()));
        var failed = await Assert.ThrowsAsync<LocalMediaRuntimeException>(() => Guard(new IOException("/home/secret")));
        await Assert.ThrowsAsync<OperationCanceledException>(() => Guard(new OperationCanceledException()));

        Assert.Equal("code=LOCAL_MEDIA_PREPARE_TIMEOUT category=LOCAL_MEDIA operation=STORY source=unavailable", timedOut.Message);
        Assert.Equal(("LOCAL_MEDIA_PREPARE_FAILED", null), (failed.Code, failed.InnerException));

        static Task Guard(Exception failure) => LocalMediaErrorBoundary.ExecuteAsync(
            () => Task.FromException<int>(failure), LocalMediaRuntimeOperation.Story, "/home/secret",
            LocalMediaFailureKind.PrepareFailed, LocalMediaFailureKind.PrepareTimeout);
    }

    [Fact]
    public void A_file_must_have_both_its_size_and_its_digest()
    {
        const string digest = "BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD";
        using var folder = new TemporaryFolder();
        File.WriteAllText(folder["intact"], "abc");
        File.WriteAllText(folder["damaged"], "abd");

        LocalMediaIntegrityVerifier.VerifyFile(folder["intact"], 3, digest);
        Assert.Throws<ContentContractException>(() => LocalMediaIntegrityVerifier.VerifyFile(folder["intact"], 4, digest));
        Assert.Throws<ContentContractException>(() => LocalMediaIntegrityVerifier.VerifyFile(folder["damaged"], 3, digest));
        Assert.Throws<ContentContractException>(() => LocalMediaIntegrityVerifier.VerifyFile(folder["missing"], 3, digest));
    }
}
