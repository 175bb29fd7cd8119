using Calderun.Core.Application.Backend;
using Calderun.Core.Application.LocalMedia;
using Calderun.Runtime.Content.Local;

namespace Calderun.Runtime.Content.Repository;

/// <summary>What a scene decides about its catalogue when it is built.</summary>
public sealed record CatalogSettings
{
    public LocalContentProfileRepository? LocalMockRepository { get; set; }

    /// <summary>The portal and transition of each person; the headset needs at least one.</summary>
    public IReadOnlyList<LocalPersonContentProfile?> PresentationProfiles { get; set; } = [];

    public LocalMediaBindingSet LocalMediaBindings { get; set; } = new();

    public string RealStagingApiOrigin { get; set; } = ProductionOrigins.Default.Content;

    /// <summary>Paid playback and the image disk cache work only against these origins.</summary>
    public ProductionOrigins ProductionOrigins { get; set; } = ProductionOrigins.Default;

    /// <summary>Asks for the phone's view of the catalogue, always from the content API.</summary>
    public bool MobileCatalog { get; set; }

    public float RequestTimeoutSeconds { get; set; } = 10;

    /// <summary>The free space that a download must leave.</summary>
    public long MediaStorageReserveBytes { get; set; } = 512 * 1024 * 1024;

    public bool EnableIsolatedPaidPlaybackQa { get; set; }

    public bool EnableProductionPaidPlayback { get; set; }

    /// <summary>Reads the variables that choose the profile and name the integration back end.</summary>
    public Func<string, string?> ReadEnvironmentVariable { get; set; } = Environment.GetEnvironmentVariable;

    /// <summary>Makes the client in place of the HTTP one. No scene sets it, and with it images are not kept on disk.</summary>
    public Func<IQorvBackendClient?>? ClientFactory { get; set; }

    /// <summary>Stands in for the wait, in milliseconds, between two attempts at the handshake.</summary>
    public Func<int, CancellationToken, Task>? BootstrapRetryDelay { get; set; }
}
