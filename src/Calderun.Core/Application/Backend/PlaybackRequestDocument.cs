/*
 * Builds the JSON body of a playback session request by hand, and later compares the session that
 * comes back with the same request. Write collects finished name and value strings in a list and
 * joins them, so an optional member without a value is left out and not sent as null.
 * RequireAnsweredBy must be given the request that was written, and stops at the first difference.
 * Both ask NamesSnapshot, so a snapshot identity is compared under the same condition under which
 * it was sent.
 */
using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using static Calderun.Core.Contracts.BackendContractException;

namespace Calderun.Core.Application.Backend;

/// <summary>Writes the request for a playback session, and checks that the session answers that request.</summary>
internal static class PlaybackRequestDocument
{
    public static string Write(PlaybackSessionRequest request, ClientMediaCapabilities capabilities)
    {
        if (NamesSnapshot(request))
        {
            // The request carries no snapshot checksum, so none is required here.
            BackendSnapshotIdentityValidator.ValidateRequired(
                request.snapshotId, request.snapshotVersion, request.catalogVersion, "", "playbackSessionRequest", shaRequired: false);
        }

        List<string> members = [Member("preferredDeliveryMode", BackendEnumParser.DeliveryMode(request.preferredDeliveryMode))];
        if (request.preferredStreamQuality is { } quality)
        {
            members.Add(Member("preferredStreamQuality", BackendEnumParser.StreamQuality(quality)));
        }

        // A blank variant ID means no preference: it is neither validated nor written, and
        // RequireAnsweredBy skips it by the same test.
        if (!string.IsNullOrWhiteSpace(request.preferredVariantId))
        {
            BackendIdentifierValidator.ValidateVariantId(request.preferredVariantId, "playbackSessionRequest.preferredVariantId");
            members.Add(Member("preferredVariantId", request.preferredVariantId));
        }

        members.Add($"\"clientCapabilities\":{Object(Capabilities(capabilities))}");
        if (NamesSnapshot(request))
        {
            members.Add(Member("snapshotId", request.snapshotId));
            // Invariant formatting keeps the number independent of the device's culture.
            members.Add(FormattableString.Invariant($"\"snapshotVersion\":{request.snapshotVersion}"));
            members.Add(Member("catalogVersion", request.catalogVersion));
        }

        return Object(members);
    }

    public static void RequireAnsweredBy(PlaybackSession session, string mediaId, PlaybackSessionRequest request)
    {
        // The media ID is not in the body that Write produces, so the caller has to pass the one
        // it asked for.
        Require(session.mediaId == mediaId, "Playback session media ID differs from its request.");
        Require(
            request.preferredStreamQuality is null || session.requestedStreamQuality == request.preferredStreamQuality,
            "Playback session STREAM quality differs from its request.");
        Require(
            string.IsNullOrWhiteSpace(request.preferredVariantId) || session.manifest.variantId == request.preferredVariantId,
            "Playback session Variant differs from its request.");
        if (NamesSnapshot(request))
        {
            BackendSnapshotIdentityValidator.RequireMatch(
                request.snapshotId, request.snapshotVersion, request.catalogVersion,
                session.snapshotId, session.snapshotVersion, session.catalogVersion,
                "playbackSession");
        }
    }

    private static bool NamesSnapshot(PlaybackSessionRequest request) =>
        BackendSnapshotIdentityValidator.IsPresent(request.snapshotId, request.snapshotVersion, request.catalogVersion);

    private static IEnumerable<string> Capabilities(ClientMediaCapabilities capabilities)
    {
        yield return Member("downloadSupported", capabilities.downloadSupported);
        yield return Member("streamSupported", capabilities.streamSupported);
        yield return Member("vr180StreamSupported", capabilities.vr180StreamSupported);
        yield return Member("presencePortalStreamSupported", capabilities.presencePortalStreamSupported);
        yield return Member("stereoPortalStreamSupported", capabilities.stereoPortalStreamSupported);
        yield return Member("flatVideoStreamSupported", capabilities.flatVideoStreamSupported);
        // Unlike the six members above, this one is left out when false.
        if (capabilities.mobile4kStreamSupported)
        {
            yield return Member("mobile4kStreamSupported", true);
        }
    }

    private static string Object(IEnumerable<string> members) => $"{{{string.Join(',', members)}}}";

    private static string Member(string name, bool value) => $"\"{name}\":{(value ? "true" : "false")}";

    /// <summary>
    /// Only the value is escaped; the name goes in as it is, so it must be a literal that needs no
    /// escaping.
    /// </summary>
    private static string Member(string name, string value) => $"\"{name}\":\"{string.Concat(value.Select(Escape))}\"";

    private static string Escape(char unit) => unit switch
    {
        '"' or '\\' => $"\\{unit}",
        '\b' => "\\b",
        '\t' => "\\t",
        '\n' => "\\n",
        '\f' => "\\f",
        '\r' => "\\r",
        < ' ' => $"\\u{(int)unit:x4}",
        _ => unit.ToString(),
    };
}
