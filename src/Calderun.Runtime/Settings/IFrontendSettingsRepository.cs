namespace Calderun.Runtime.Settings;

/// <summary>Where the viewer's settings are kept.</summary>
public interface IFrontendSettingsRepository
{
    /// <summary>A copy that the caller may change.</summary>
    QorvFrontendSettings Load();

    void Save(QorvFrontendSettings settings);

    /// <summary>Throws when a save could not be made now, without writing anything; a storage that cannot tell throws nothing.</summary>
    void RequireWritable()
    {
    }
}

/// <summary>Settings that last only as long as this object.</summary>
public sealed class InMemoryFrontendSettingsRepository(QorvFrontendSettings? initial = null) : IFrontendSettingsRepository
{
    private QorvFrontendSettings stored = FrontendSettingsPolicy.Normalize(initial);

    public QorvFrontendSettings Load() => stored.Clone();

    public void Save(QorvFrontendSettings settings) => stored = FrontendSettingsPolicy.Normalize(settings);
}
