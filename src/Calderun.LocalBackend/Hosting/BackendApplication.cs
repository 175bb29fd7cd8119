/*
 * Composes the web server from the options, the library and the stored state, and leaves starting
 * it to the caller. Build sets up one listener with TLS and one in the clear, fills the service
 * container, then lays out the request pipeline. A connection passes its listener's steps, and its
 * requests then go through the response frame, any middleware from the options, routing and the
 * check on pages in the clear before an endpoint answers. Listener steps and middleware each wrap
 * those added after them, so their order is part of the behaviour.
 */
using System.Net;
using Calderun.LocalBackend.Accounts;
using Calderun.LocalBackend.Accounts.SignIn;
using Calderun.LocalBackend.Analytics;
using Calderun.LocalBackend.Community;
using Calderun.LocalBackend.Content;
using Calderun.LocalBackend.Library;
using Calderun.LocalBackend.Website;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;

namespace Calderun.LocalBackend.Hosting;

/// <summary>Composes the web application: its services, its middleware and which host answers what.</summary>
internal static class BackendApplication
{
    private const int MaximumRequestBytes = 256 * 1024;

    // What the server reads ahead of the application on one connection: a request's line and headers fit, and a body flows through.
    private const int MaximumBufferedBytes = 64 * 1024;

    public static WebApplication Build(
        BackendOptions options, ContentLibrary library, StoredState stored, IPEndPoint endPoint, IPEndPoint pagesEndPoint)
    {
        // The empty builder brings no default server, logging or configuration sources, so what
        // the application needs has to be added here.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = options.Folder.Root });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaximumRequestBytes;
            // Kestrel refuses to start when this is smaller than the limit on the request line or
            // on the headers together, so raising either of those past 65,536 bytes means raising
            // this too.
            kestrel.Limits.MaxRequestBufferSize = MaximumBufferedBytes;
            kestrel.Limits.MaxRequestHeaderCount = ResponseFrame.MaximumHeaders;
            kestrel.Limits.MaxRequestHeadersTotalSize = ResponseFrame.MaximumHeaderBytes;
            kestrel.Limits.MaxRequestLineSize = ResponseFrame.MaximumRequestLineBytes;

            // A paused player reads nothing for minutes.
            kestrel.Limits.MinResponseDataRate = null;
            kestrel.Listen(endPoint, listener =>
            {
                listener.Protocols = HttpProtocols.Http1;
                // Steps above UseHttps handle the connection while its bytes are still encrypted,
                // and those below it run only once the handshake has succeeded and see plain text.
                // The two handshake steps therefore have to stay on either side of it.
                listener.Use(ConnectionBounds.Release);
                listener.Use(ConnectionBounds.HandshakeTurn);
                listener.UseHttps(stored.Certificate);
                listener.Use(ConnectionBounds.HandshakeDone);
                listener.Use(FullTlsRecords.On);
                listener.Use(ServerRefusals.On(options));
                listener.Use(RequestsReadAhead.On);
            });
            kestrel.Listen(pagesEndPoint, listener =>
            {
                listener.Protocols = HttpProtocols.Http1;
                listener.Use(ConnectionBounds.Release);
                listener.Use(ServerRefusals.On(options));
                listener.Use(RequestsReadAhead.On);
            });
        });
        // Has to follow UseKestrelCore, which registers the socket transport that is removed here;
        // the bounded listener is then the only factory from which Kestrel gets connections.
        builder.Services.RemoveAll<IConnectionListenerFactory>().AddSingleton<IConnectionListenerFactory>(
            new BoundedListener(ConnectionBounds.For(options), options));
        AddServices(builder.Services, options, library, stored);

        var application = builder.Build();
        application.Use(new ResponseFrame(options).InvokeAsync);
        if (options.Middleware is { } middleware)
        {
            application.Use(middleware);
        }

        // Called explicitly because WebApplication would otherwise put routing at the head of the
        // pipeline, before the two steps above. The next check runs with the endpoint already
        // chosen but not yet executed.
        application.UseRouting();
        application.Use(WebsiteEndpoints.OnlyPagesInTheClear);
        MapEndpoints(application);
        return application;
    }

    /// <summary>
    /// Everything is a singleton, so state such as the open playback sessions is shared by all
    /// requests and lasts as long as the application. Objects passed in ready-made are not disposed
    /// by the container.
    /// </summary>
    private static void AddServices(
        IServiceCollection services, BackendOptions options, ContentLibrary library, StoredState stored) => services
        .AddRoutingCore()
        .Configure<RouteHandlerOptions>(routes => routes.ThrowOnBadRequest = true)
        .ConfigureHttpJsonOptions(json => Wire.Configure(json.SerializerOptions))
        .AddSingleton<IHostLifetime, EmbeddedLifetime>()
        .AddSingleton(options)
        .AddSingleton(options.Clock)
        .AddSingleton(options.Folder)
        .AddSingleton(stored.Signer)
        .AddSingleton(new CatalogPublisher(options.Folder, library, stored.LastPublication))
        .AddSingleton(stored.Accounts)
        .AddSingleton(stored.Proofs)
        .AddSingleton<SignedUrls>()
        .AddSingleton<PlaybackSessions>()
        .AddSingleton<AccountSessions>()
        .AddSingleton<Subscriptions>()
        .AddSingleton<Outbox>()
        .AddSingleton(stored.SignIns)
        .AddSingleton<EmailCodes>()
        .AddSingleton<DeviceActivations>()
        .AddSingleton<FilmCommunity>()
        .AddSingleton<AccountWriteRate>()
        .AddSingleton(stored.Analytics);

    private static void MapEndpoints(WebApplication application)
    {
        // The prefix is empty, so paths stay as they are; the group exists to give every endpoint
        // the same last step. Finally runs after the other conventions, when an endpoint's methods
        // are settled.
        var all = application.MapGroup("");
        ((IEndpointConventionBuilder)all).Finally(AnswerHeadAsGet);
        MapEndpoints(all);
    }

    private static void MapEndpoints(IEndpointRouteBuilder application)
    {
        // Content and account share the prefix /v1 and are told apart by the request's host name
        // alone.
        var content = application.MapGroup("/v1").RequireHost(BackendHosts.Content);
        CatalogEndpoints.Map(content);
        DeliveryEndpoints.Map(content);

        var account = application.MapGroup("/v1").RequireHost(BackendHosts.Account);
        SignInEndpoints.Map(account);
        AccountEndpoints.Map(account);
        CommunityEndpoints.Map(account);
        RelationEndpoints.Map(account);
        AnalyticsIntake.Map(account);

        SignedUrls.Map(application.MapGroup("").RequireHost(BackendHosts.Media));

        // Under any name, because a browser knows the server only as localhost.
        WebsiteEndpoints.Map(application);
    }

    /// <summary>Lets an address that answers GET answer HEAD too, as HTTP asks: the server sends the same headers without the body.</summary>
    private static void AnswerHeadAsGet(EndpointBuilder endpoint)
    {
        // The last method metadata is the one that routing obeys. A route for GET becomes GET and
        // HEAD, one for POST alone is left as it is, and so is the signed files' route, which
        // already lists both.
        if (endpoint.Metadata.OfType<IHttpMethodMetadata>().LastOrDefault() is { } methods
            && methods.HttpMethods.Contains(HttpMethods.Get) && !methods.HttpMethods.Contains(HttpMethods.Head))
        {
            endpoint.Metadata.Add(new HttpMethodMetadata([.. methods.HttpMethods, HttpMethods.Head], methods.AcceptCorsPreflight));
        }
    }

    /// <summary>Leaves Ctrl-C and SIGTERM to the program that the server lives in.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        /// <summary>
        /// The host waits for this task before it starts its services, so it must complete at once.
        /// </summary>
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
