using Calderun.Core.Contracts;

namespace Calderun.Core.Application.Catalog;

/// <summary>The three sources of a catalogue, and how the environment chooses between them.</summary>
public static class BackendProfiles
{
    /// <summary>Authored person profiles, without any network.</summary>
    public const string LocalMockProfile = "LOCAL_MOCK";

    /// <summary>An integration back end with a frozen catalogue and local media, named by the environment.</summary>
    public const string HttpProfile = "HTTP";

    /// <summary>The content API, with streaming, downloads and images.</summary>
    public const string RealStagingProfile = "REAL_STAGING";

    public const string ProfileEnvironmentVariable = "QORV_BACKEND_PROFILE";
    public const string OriginEnvironmentVariable = "QORV_HTTP_API_ORIGIN";
    public const string BearerEnvironmentVariable = "QORV_HTTP_AUTH_BEARER";

    public static string ResolveProfile(string? raw) => raw switch
    {
        null or "" => LocalMockProfile,
        LocalMockProfile or HttpProfile or RealStagingProfile => raw,
        _ => throw new BackendContractException("The runtime Catalog profile is invalid."),
    };

    public static string ResolveRuntimeProfile(string? raw, bool inEditor) =>
        string.IsNullOrEmpty(raw) && !inEditor ? RealStagingProfile : ResolveProfile(raw);
}
