namespace Calderun.Core.Application.PortalViewing;

/// <summary>How long each clip plays; the value is its length in seconds.</summary>
public enum PortalDuration
{
    FullVideo = 0,
    Seconds10 = 10,
    Seconds30 = 30,
    Seconds60 = 60,
}

/// <summary>Which experiences the feed draws from.</summary>
public enum PortalScope
{
    All,
    RecentThreeMonths,
    Following,
    Purchased,
}

/// <summary>The viewer's choices for one session of portal viewing.</summary>
public readonly record struct PortalViewingOptions
{
    public PortalViewingOptions(PortalDuration duration, PortalScope scope)
    {
        Duration = Enum.IsDefined(duration) ? duration : throw new ArgumentOutOfRangeException(nameof(duration));
        Scope = Enum.IsDefined(scope) ? scope : throw new ArgumentOutOfRangeException(nameof(scope));
    }

    public static PortalViewingOptions Default => new(PortalDuration.Seconds10, PortalScope.All);

    public PortalDuration Duration { get; }

    public PortalScope Scope { get; }
}
