using Microsoft.AspNetCore.Http;

namespace Calderun.LocalBackend;

/// <summary>How a back end runs. The lifetimes are read at each request, so they may be changed while it does.</summary>
public sealed class BackendOptions
{
    public required BackendFolder Folder { get; init; }

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public TimeSpan UrlLifetime { get; set; } = TimeSpan.FromMinutes(15);

    public TimeSpan PlaybackSessionLifetime { get; set; } = TimeSpan.FromHours(6);

    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Runs around every endpoint; an <see cref="Hosting.ApiException"/> that it throws becomes an error document.</summary>
    public Func<HttpContext, RequestDelegate, Task>? Middleware { get; init; }

    /// <summary>Hears of the failures that were answered with status 500.</summary>
    public Action<Exception>? OnFailure { get; init; }

    /// <summary>Takes a line for the log, about what the server did of its own accord.</summary>
    public Action<string>? Log { get; init; }
}
