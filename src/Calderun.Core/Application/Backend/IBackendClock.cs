namespace Calderun.Core.Application.Backend;

/// <summary>The time by which the server's expiries are judged.</summary>
public interface IBackendClock
{
    DateTimeOffset UtcNow { get; }
}

/// <summary>Is told the server's time whenever an answer carries it.</summary>
public interface IBackendServerTimeObserver
{
    void ObserveServerUtc(DateTimeOffset serverUtc);
}

/// <summary>The device's own clock.</summary>
public sealed class SystemBackendClock(TimeProvider time) : IBackendClock
{
    public static SystemBackendClock Instance { get; } = new(TimeProvider.System);

    public DateTimeOffset UtcNow => time.GetUtcNow();
}
