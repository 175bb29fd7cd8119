namespace Calderun.Core.Application.History.Server;

/// <summary>A watch history kept by the account service. Nothing implements it: this build keeps history on the device.</summary>
public interface IWatchHistoryApi
{
    /// <summary>The viewer's current history generation.</summary>
    Task<long> GetContextAsync(string accessToken, CancellationToken cancellationToken);

    Task<WatchHistoryAck> SendAsync(WatchHistoryEvent item, string accessToken, CancellationToken cancellationToken);

    Task<WatchHistoryPage> GetPageAsync(string? cursor, int limit, string accessToken, CancellationToken cancellationToken);

    Task ClearAsync(string accessToken, CancellationToken cancellationToken);
}

/// <summary>The server's answer to one event.</summary>
public sealed record WatchHistoryAck(string Result, int Sequence)
{
    /// <summary>Whether it answers the event with that sequence number; a stale event is answered with the server's latest.</summary>
    public bool Acknowledges(int sequence) => Result switch
    {
        "ACCEPTED" or "DUPLICATE" => Sequence == sequence,
        "STALE" => Sequence >= sequence,
        _ => false,
    };
}

/// <summary>A failure of the server history; the status is 0 when no answer arrived.</summary>
public sealed class WatchHistoryApiException(int status, string? code, int retryAfterSeconds) : Exception("Watch history request failed.")
{
    public int Status { get; } = status;

    public string Code { get; } = code ?? "";

    public int RetryAfterSeconds { get; } = Math.Max(0, retryAfterSeconds);

    public bool CanRetry => Status is 0 or 429 or 503;
}
