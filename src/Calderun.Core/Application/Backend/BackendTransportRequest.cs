/*
 * Describes one call to the content API as an immutable value that the constructor has checked in
 * full. The path must lie under v1, the query is copied into an ordered dictionary of its own, and
 * an access token is accepted only where BackendRequestRules permits it. Any breach throws
 * ArgumentException, so a transport only ever receives a request that passed.
 */
using Calderun.Core.Application.Accounts;
using Calderun.Core.Contracts;

namespace Calderun.Core.Application.Backend;

/// <summary>The HTTP methods of the content API.</summary>
public enum BackendHttpMethod
{
    Get,
    Post,
}

/// <summary>One request to the content API, checked so that no unsafe path, query or credential can reach a transport.</summary>
public sealed class BackendTransportRequest
{
    private static readonly string[] UnsafePathFragments = ["\\", "//", ":", "?", "#", "%"];

    public BackendTransportRequest(
        string operation,
        BackendHttpMethod method,
        string relativePath,
        string? jsonBody = null,
        IReadOnlyDictionary<string, string>? query = null,
        string? playbackAccessToken = null)
    {
        Operation = string.IsNullOrWhiteSpace(operation)
            ? throw new ArgumentException("Operation is required.", nameof(operation))
            : operation;
        Method = method;
        RelativePath = ValidatePath(relativePath);
        JsonBody = jsonBody;
        Query = ValidateQuery(query);
        PlaybackAccessToken = playbackAccessToken ?? "";
        // This check must stay last: MayCarryAccessToken receives the object under construction
        // and can only judge properties that are already assigned. An empty token means no
        // authorization and skips the check.
        if (PlaybackAccessToken.Length > 0
            && !(BackendRequestRules.MayCarryAccessToken(this) && NativeAccountAccessToken.IsValid(PlaybackAccessToken)))
        {
            throw new ArgumentException("Playback API authorization is invalid.");
        }
    }

    public string Operation { get; }

    public BackendHttpMethod Method { get; }

    public string RelativePath { get; }

    public string? JsonBody { get; }

    public IReadOnlyDictionary<string, string> Query { get; }

    public string PlaybackAccessToken { get; }

    /// <summary>
    /// At least two segments are needed, the first exactly "v1": "v1/catalog" passes, while "v1",
    /// "/v1/catalog" and "v1/../catalog" throw. For null the list pattern fails, so null throws as
    /// well.
    /// </summary>
    private static string ValidatePath(string? value) =>
        value?.Split('/') is ["v1", _, ..] segments && !segments.Any(segment => segment is "." or "..")
        && !UnsafePathFragments.Any(value.Contains)
            ? value
            : throw new ArgumentException("Backend path must be a safe relative v1 path.", nameof(value));

    /// <summary>
    /// A null query gives an empty dictionary. Names are compared by ordinal, so "view" and "View"
    /// are two entries.
    /// </summary>
    private static OrderedDictionary<string, string> ValidateQuery(IReadOnlyDictionary<string, string>? query)
    {
        var validated = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in query?.AsEnumerable() ?? [])
        {
            validated.Add(name, FindProblem(name, value) is { } problem ? throw new ArgumentException(problem, nameof(query)) : value);
        }

        return validated;
    }

    /// <summary>
    /// Returns the message of the first broken rule, or null when the pair is acceptable. Names may
    /// have up to 64 characters and values up to 256; null is caught by the first test, before the
    /// later ones read the text.
    /// </summary>
    private static string? FindProblem(string name, string value)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > 64 || string.IsNullOrWhiteSpace(value) || value.Length > 256)
        {
            return "Backend query contains an invalid name or value.";
        }

        if (!BackendIdentifierValidator.IsIdentifier(name))
        {
            return "Backend query name is invalid.";
        }

        return value.Any(char.IsControl) ? "Backend query value is invalid." : null;
    }
}
