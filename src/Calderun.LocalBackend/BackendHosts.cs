namespace Calderun.LocalBackend;

/// <summary>The reserved names that the back end answers for.</summary>
public static class BackendHosts
{
    public const string Content = "content.calderun.test";
    public const string Account = "account.calderun.test";
    public const string Media = "media.calderun.test";
    public const string Website = "www.calderun.test";

    public static IReadOnlyList<string> All { get; } = [Content, Account, Media, Website];
}
