namespace Calderun.Runtime.Release;

/// <summary>Whom a build is made for.</summary>
public enum QorvDistributionKind
{
    Development,
    Alpha,
    StoreRelease,
}

/// <summary>The features that a kind of build offers.</summary>
public readonly record struct QorvDistributionFeatures(
    bool CommentsEnabled,
    bool MetaDirectLoginEnabled,
    bool DevelopmentFixtureEnabled,
    bool CreatorPortalEnabled,
    bool StartupStreamingNoticeEnabled);

/// <summary>The kind of this build, fixed when it is compiled, and the features that follow from it.</summary>
public static class QorvDistributionProfile
{
    public const QorvDistributionKind CurrentKind = QorvDistributionKind.Development;

    public static QorvDistributionFeatures Current { get; } = Resolve(CurrentKind);

    public static bool IsStoreRelease => CurrentKind == QorvDistributionKind.StoreRelease;

    public static bool CommentsEnabled => Current.CommentsEnabled;

    public static bool MetaDirectLoginEnabled => Current.MetaDirectLoginEnabled;

    public static bool DevelopmentFixtureEnabled => Current.DevelopmentFixtureEnabled;

    public static bool CreatorPortalEnabled => Current.CreatorPortalEnabled;

    public static bool StartupStreamingNoticeEnabled => Current.StartupStreamingNoticeEnabled;

    public static QorvDistributionFeatures Resolve(QorvDistributionKind kind) => new(
        CommentsEnabled: kind != QorvDistributionKind.StoreRelease,
        MetaDirectLoginEnabled: kind != QorvDistributionKind.StoreRelease,
        DevelopmentFixtureEnabled: kind == QorvDistributionKind.Development,
        CreatorPortalEnabled: kind != QorvDistributionKind.StoreRelease,
        StartupStreamingNoticeEnabled: false);
}
