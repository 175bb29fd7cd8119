/*
 * Sends requests through the transport and returns the body or throws. SendAsync ties each request
 * to three tokens: the caller's, the shared pending one and its own deadline; which of them fired
 * decides how a cancellation is reported. CancelPendingRequests replaces the shared source, so
 * running requests stop while later ones can start, and Dispose cancels for good. The gate guards
 * the pending source, the evidence list and the setting of the disposed flag.
 */
using Calderun.Core.Contracts;

namespace Calderun.Core.Application.Backend;

/// <summary>
/// Sends a client's requests under its time-out and cancellation, and turns every kind of failed exchange into a safe exception.
/// </summary>
internal sealed class BackendRequestSender(
    IBackendTransport transport, TimeSpan timeout, IBackendServerTimeObserver? serverTime) : IDisposable
{
    private readonly Lock gate = new();
    private readonly List<BackendRequestEvidence> evidence = [];

    // Never disposed: it holds no timer, and a request that is just starting may still link to its token.
    private CancellationTokenSource pending = new();
    private bool disposed;

    /// <summary>
    /// Returns a copy made under the gate, so a caller can go through it while other requests add
    /// entries.
    /// </summary>
    public IReadOnlyList<BackendRequestEvidence> Evidence
    {
        get
        {
            lock (gate)
            {
                return [.. evidence];
            }
        }
    }

    /// <summary>Answers the body of a successful exchange.</summary>
    public async Task<string> SendAsync(BackendTransportRequest request, CancellationToken cancellationToken)
    {
        CancellationToken pendingToken;
        // The token is taken together with the disposed check, so the request belongs to the
        // source that is current now and is stopped when that one is cancelled.
        lock (gate)
        {
            ThrowIfDisposed();
            pendingToken = pending.Token;
        }

        cancellationToken.ThrowIfCancellationRequested();
        using var deadline = new CancellationTokenSource(timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, pendingToken, deadline.Token);
        try
        {
            var response = await transport.SendAsync(request, linked.Token).ConfigureAwait(false);
            // A transport may still answer after a cancellation; such an answer is dropped before
            // it is recorded.
            linked.Token.ThrowIfCancellationRequested();
            // Recording comes before the success check, so error answers leave evidence too.
            Record(request, response ?? throw new BackendContractException("The HTTP transport returned no response."));
            return response.IsSuccess ? response.JsonBody : throw MapHttpError(response);
        }
        catch (OperationCanceledException)
            when (deadline.IsCancellationRequested && !cancellationToken.IsCancellationRequested && !pendingToken.IsCancellationRequested)
        {
            // Reached only when the deadline alone has fired. If the caller or
            // CancelPendingRequests cancelled as well, the OperationCanceledException goes on
            // unchanged.
            throw QorvBackendException.TimedOut();
        }
        catch (Exception failure) when (failure is not (OperationCanceledException or BackendContractException or QorvBackendException))
        {
            // Cancelling tears the transport down, which must not be mistaken for an unreachable service.
            pendingToken.ThrowIfCancellationRequested();
            throw QorvBackendException.Unreachable();
        }
    }

    public void CancelPendingRequests()
    {
        CancellationTokenSource cancelled;
        lock (gate)
        {
            ThrowIfDisposed();
            (cancelled, pending) = (pending, new CancellationTokenSource());
        }

        // Cancel runs registered callbacks on this thread, so it is called after the gate is
        // released and does not hold up other requests.
        cancelled.Cancel();
        transport.CancelPendingRequests();
    }

    /// <summary>
    /// Some callers do not hold the gate, hence the volatile read. The exception names the client
    /// class and not this internal one.
    /// </summary>
    public void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(Volatile.Read(ref disposed), typeof(HttpQorvBackendClient));

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
        }

        // The using block disposes the transport even if cancelling throws. The pending source can
        // be read without the gate, because CancelPendingRequests no longer replaces it once
        // disposed is set.
        using (transport)
        {
            pending.Cancel();
            transport.CancelPendingRequests();
        }
    }

    /// <summary>
    /// Only the code, the retry flag, the status and the request ID are passed on, not the server's
    /// message. When the body is no valid error document, the status decides about a retry: 503 is
    /// retryable, 404 is not.
    /// </summary>
    private static QorvBackendException MapHttpError(BackendTransportResponse response)
    {
        try
        {
            var error = BackendJsonDtoMapper.ParseError(response.JsonBody).error;
            return QorvBackendException.ErrorAnswer(response.StatusCode, error.code, error.retryable, response.RequestId);
        }
        catch (BackendContractException)
        {
            return QorvBackendException.ErrorAnswer(response.StatusCode, "HTTP_ERROR", response.StatusCode >= 500, response.RequestId);
        }
    }

    private void Record(BackendTransportRequest request, BackendTransportResponse response)
    {
        if (response.ServerDateUtc is { } serverDate)
        {
            serverTime?.ObserveServerUtc(serverDate);
        }

        // The flag is checked again because Dispose may have run while the request was under way;
        // no evidence is added after that.
        lock (gate)
        {
            ThrowIfDisposed();
            evidence.Add(new BackendRequestEvidence(request.Operation, response.StatusCode, response.RequestId));
        }
    }
}
