/*
 * Reads the bootstrap and error answers, and offers WithSnapshot for documents that carry a
 * snapshot identity. Each public method parses the body into a JsonObjectReader and passes nested
 * objects to a small converter, which reads typed fields and leaves their meaning alone.
 * ParseError serves BackendRequestSender when an exchange was not successful.
 */
using Calderun.Core.Contracts;
using Calderun.Core.Contracts.Json;

namespace Calderun.Core.Application.Backend;

/// <summary>Turns the bodies of the content API into contract records, checking their shape; their meaning is checked afterwards.</summary>
public static partial class BackendJsonDtoMapper
{
    public static BackendBootstrapResponseDto ParseBootstrap(string? body)
    {
        var json = JsonObjectReader.Parse(body);
        var bootstrap = new BackendBootstrapResponseDto
        {
            contractVersion = json.String("contractVersion"),
            profile = Profile(json.Object("profile")),
            featureFlags = FeatureFlags(json.Object("featureFlags")),
            catalogReady = json.OptionalBoolean("catalogReady"),
        };
        // The snapshot fields stand at the root of the body, beside profile and featureFlags, so
        // the root reader is passed on.
        return WithSnapshot(bootstrap, json);
    }

    /// <summary>
    /// A body of another shape has to end in a BackendContractException. BackendRequestSender
    /// catches just that type to fall back to a general error; any other failure would be reported
    /// there as an unreachable service.
    /// </summary>
    public static BackendErrorResponseDto ParseError(string? body)
    {
        var json = JsonObjectReader.Parse(body).Object("error");
        return new()
        {
            error = new()
            {
                code = json.String("code"),
                category = json.String("category"),
                message = json.String("message"),
                retryable = json.Boolean("retryable"),
                requestId = json.String("requestId"),
            },
        };
    }

    /// <summary>
    /// Fills the given document in place and returns the same object; the type parameter spares the
    /// caller a cast. A missing version becomes 0.
    /// </summary>
    private static T WithSnapshot<T>(T document, JsonObjectReader json)
        where T : BackendSnapshotDocument
    {
        document.catalogVersion = json.OptionalString("catalogVersion");
        document.snapshotId = json.OptionalString("snapshotId");
        document.snapshotVersion = json.OptionalInt32("snapshotVersion") ?? 0;
        document.snapshotSha256 = json.OptionalString("snapshotSha256");
        return document;
    }

    private static BackendProductProfileDto Profile(JsonObjectReader json) => new()
    {
        deployment = json.String("deployment"),
        apiBaseUrl = json.String("apiBaseUrl"),
        productId = json.String("productId"),
        tenantId = json.String("tenantId"),
        contractVersion = json.String("contractVersion"),
    };

    /// <summary>
    /// The flags are read one by one and not weighed against each other: streamEnabled may be false
    /// while vr180StreamEnabled is true.
    /// </summary>
    private static BackendFeatureFlagsDto FeatureFlags(JsonObjectReader json) => new()
    {
        downloadEnabled = json.OptionalBoolean("downloadEnabled"),
        streamEnabled = json.OptionalBoolean("streamEnabled"),
        vr180StreamEnabled = json.OptionalBoolean("vr180StreamEnabled"),
        presencePortalStreamEnabled = json.OptionalBoolean("presencePortalStreamEnabled"),
        stereoPortalStreamEnabled = json.OptionalBoolean("stereoPortalStreamEnabled"),
        flatVideoStreamEnabled = json.OptionalBoolean("flatVideoStreamEnabled"),
        immersiveStreamingPermissionEnabled = json.OptionalBoolean("immersiveStreamingPermissionEnabled"),
        auth0Enabled = json.OptionalBoolean("auth0Enabled"),
        paymentEnabled = json.OptionalBoolean("paymentEnabled"),
    };
}
