/*
 * Maps wire text to domain enum values by switching on constant strings, so a match is exact and
 * case-sensitive. Delivery mode and stream quality also convert back to text for requests;
 * deployment and content type are only read. Null or an unlisted name falls to the last arm and
 * throws BackendContractException, so no caller receives a default value in place of an unknown
 * one.
 */
using Calderun.Core.Domain;

namespace Calderun.Core.Contracts;

/// <summary>Converts between the contract's exact wire names and the domain's enumerations.</summary>
public static class BackendEnumParser
{
    /// <summary>
    /// Null matches no constant, so a missing deployment fails just as an unknown one does.
    /// </summary>
    public static BackendDeployment Deployment(string? value) => value switch
    {
        BackendDeploymentNames.LocalMock => BackendDeployment.LocalMock,
        BackendDeploymentNames.Overseas => BackendDeployment.Overseas,
        BackendDeploymentNames.China => BackendDeployment.China,
        _ => throw new BackendContractException("Backend deployment enum is invalid."),
    };

    public static RemoteMediaContentType ContentType(string? value) => value switch
    {
        RemoteMediaContentTypes.Vr180 => RemoteMediaContentType.Vr180,
        RemoteMediaContentTypes.StereoPortal => RemoteMediaContentType.StereoPortal,
        RemoteMediaContentTypes.FlatVideo => RemoteMediaContentType.FlatVideo,
        _ => throw new BackendContractException("Backend content-type enum is invalid."),
    };

    /// <summary>
    /// The enum members carry the Domain prefix because inside this class the bare name
    /// DeliveryMode means these methods.
    /// </summary>
    public static DeliveryMode DeliveryMode(string? value) => value switch
    {
        DeliveryModeNames.Download => Domain.DeliveryMode.Download,
        DeliveryModeNames.Stream => Domain.DeliveryMode.Stream,
        _ => throw new BackendContractException("Backend delivery-mode enum is invalid."),
    };

    /// <summary>
    /// An enum can hold a number with no named member, such as (DeliveryMode)99; the last arm stops
    /// it before it is sent.
    /// </summary>
    public static string DeliveryMode(DeliveryMode value) => value switch
    {
        Domain.DeliveryMode.Download => DeliveryModeNames.Download,
        Domain.DeliveryMode.Stream => DeliveryModeNames.Stream,
        _ => throw new BackendContractException("Client delivery-mode enum is invalid."),
    };

    /// <summary>
    /// Auto is accepted here, although BackendStreamQualities.IsSelected refuses it as a server's
    /// choice; that distinction has to be checked separately.
    /// </summary>
    public static StreamQuality StreamQuality(string? value) => value switch
    {
        StreamQualityNames.Auto => Domain.StreamQuality.Auto,
        StreamQualityNames.High => Domain.StreamQuality.High,
        StreamQualityNames.Fallback => Domain.StreamQuality.Fallback,
        StreamQualityNames.Mobile4K => Domain.StreamQuality.Mobile4K,
        _ => throw new BackendContractException("Backend stream-quality enum is invalid."),
    };

    public static string StreamQuality(StreamQuality value) => value switch
    {
        Domain.StreamQuality.Auto => StreamQualityNames.Auto,
        Domain.StreamQuality.High => StreamQualityNames.High,
        Domain.StreamQuality.Fallback => StreamQualityNames.Fallback,
        Domain.StreamQuality.Mobile4K => StreamQualityNames.Mobile4K,
        _ => throw new BackendContractException("Client stream-quality enum is invalid."),
    };
}
