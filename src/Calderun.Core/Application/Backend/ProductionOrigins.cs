namespace Calderun.Core.Application.Backend;

/// <summary>The one pair of content and account origins between which an account's token may travel.</summary>
public sealed record ProductionOrigins(string Content, string Account)
{
    public static ProductionOrigins Default { get; } = new("https://content.calderun.test", "https://account.calderun.test");
}
