/*
 * Checks that the image body transport hands over a body only when status, type and size agree
 * with what the caller declared, and that it gives up on a silent server. Fetch plays one scripted
 * answer through a new server, host and transport, declaring five bytes of image/png. The time
 * limit is tested apart, with a stalled back end and a clock moved by hand.
 */
using Calderun.Core.Contracts;
using Calderun.Runtime.Content.Delivery;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.Runtime.Tests.Content.Delivery;

public sealed class WebRequestAuxiliaryImageBodyTransportTests
{
    private const string Png = "200 OK|Content-Type: image/png";

    [Fact]
    public void A_body_of_the_declared_type_and_size_needs_no_length_header() =>
        Assert.Equal("image"u8.ToArray(), Fetch("200 OK|Content-Type: IMAGE/PNG; quality=1", "image"));

    /// <summary>
    /// The word "image" has the five declared bytes and "ima" has three. The short body fails as a
    /// broken request when the header promises 5, by its header when that says 3, and by the byte
    /// count when there is no length header.
    /// </summary>
    [Theory]
    [InlineData("206 Partial|Content-Type: image/png", "image", "body request failed.")]
    [InlineData(Png + "|Content-Length: 5", "ima", "body request failed.")]
    [InlineData("200 OK|Content-Type: text/html", "login", "Content-Type differs from the Catalog.")]
    [InlineData(Png + "|Content-Length: 3", "ima", "Content-Length differs from the Catalog.")]
    [InlineData(Png, "ima", "bytes differ from the Catalog.")]
    [InlineData(Png, "image and more", "exceeded its Catalog size.")]
    public void Anything_else_is_refused(string head, string body, string reason) =>
        Assert.Equal("Auxiliary image " + reason, Assert.Throws<BackendContractException>(() => Fetch(head, body)).Message);

    [Fact]
    public void A_server_that_stays_silent_is_given_twelve_seconds()
    {
        using var backend = new TestBackend();
        using var host = new HeadlessHost(options => options with { LocalRoute = backend.Route });
        using var transport = new WebRequestAuxiliaryImageBodyTransport(host);
        var stall = backend.Faults.Stall("/poster.png");

        var fetch = transport.GetAsync(new Uri(TestBackend.ContentOrigin + "/poster.png"), 5, "image/png", default);
        // The clock may move only after the request has arrived. Then 11.5 seconds leave it
        // pending and 12.5 end it.
        Assert.True(SpinWait.SpinUntil(() => stall.Hits == 1, TimeSpan.FromMinutes(1)));
        host.Advance(11.5);
        Assert.False(fetch.IsCompleted);
        host.Advance(1);

        Assert.Equal("Auxiliary image body request failed.", Assert.Throws<BackendContractException>(() => host.Run(() => fetch)).Message);
    }

    private static byte[] Fetch(string head, string body)
    {
        using var server = new ScriptedHttpsServer();
        using var host = new HeadlessHost(options => options with { LocalRoute = server.Route });
        using var transport = new WebRequestAuxiliaryImageBodyTransport(host);
        server.AnswerAsync(head, body);
        return host.Run(() => transport.GetAsync(new Uri("https://media.calderun.test/poster.png"), 5, "image/png", default));
    }
}
