using Calderun.Core.Domain;

namespace Calderun.Core.Application.People;

/// <summary>The names by which a card shows a person.</summary>
public sealed class PersonIdentityPresentation(string? nativeDisplayName, string? username)
{
    public string NativeDisplayName { get; } = nativeDisplayName ?? "";
    public string Username { get; } = username ?? "";
}

/// <summary>Tidies a person's names for display.</summary>
public static class PersonIdentityPolicy
{
    public static PersonIdentityPresentation Resolve(PersonDefinition person)
    {
        ArgumentNullException.ThrowIfNull(person);
        return new(person.overview?.nativeDisplayName?.Trim(), FormatUsername(person.overview?.username));
    }

    /// <summary>The username with exactly one leading "@", or empty when there is none.</summary>
    public static string FormatUsername(string? username)
    {
        var bare = username?.Trim().TrimStart('@').Trim();
        return string.IsNullOrEmpty(bare) ? "" : "@" + bare;
    }

    /// <summary>The formatted username, or empty for one that the server made up, which says nothing about the person.</summary>
    public static string ChosenUsername(PersonDefinition? person)
    {
        var username = FormatUsername(person?.overview?.username);
        return username.StartsWith("@person_", StringComparison.OrdinalIgnoreCase) ? "" : username;
    }
}
