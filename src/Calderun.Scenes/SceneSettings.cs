using Calderun.Core.Application.Backend;
using Calderun.Runtime.Content.Repository;
using Calderun.Runtime.Headset.Diagnostics.Analytics;
using Calderun.Runtime.Headset.Input;

namespace Calderun.Scenes;

/// <summary>Which of the headset's two video players plays streams.</summary>
public enum VideoPlayerKind
{
    /// <summary>Decodes straight into a compositor layer.</summary>
    Native,

    /// <summary>Decodes into a texture of the scene, reading through the loopback proxy.</summary>
    Engine,
}

/// <summary>What a deployment decides about its scenes.</summary>
public sealed record SceneSettings
{
    public ProductionOrigins Origins { get; init; } = ProductionOrigins.Default;

    /// <summary>The web site that holds the activation page, the account page and the phone's release feed.</summary>
    public string WebOrigin { get; init; } = "https://www.calderun.test";

    public VideoPlayerKind Player { get; init; }

    public QorvInteractionSettings Interaction { get; init; } = new();

    public QorvAnalyticsNetworkPolicy Analytics { get; init; } = new();

    /// <summary>The SHA-256 of portal clips that were shot on green but that the content API does not flag as such.</summary>
    public IReadOnlyCollection<string> KnownGreenPortals { get; init; } = [];

    public string ActivationUrl => $"{WebOrigin}/activate";

    /// <summary>Where the viewer is told to approve a device code, if that is not at <see cref="ActivationUrl"/>.</summary>
    public string? ActivationAddress { get; init; }

    public string AccountPageUrl => $"{WebOrigin}/account";

    /// <summary>What the catalogues of both shells have in common.</summary>
    internal CatalogSettings Catalog =>
        new() { RealStagingApiOrigin = Origins.Content, ProductionOrigins = Origins, EnableProductionPaidPlayback = true };
}
