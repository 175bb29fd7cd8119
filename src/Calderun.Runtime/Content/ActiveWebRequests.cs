using Calderun.Engine.Web;

namespace Calderun.Runtime.Content;

/// <summary>The requests that a transport has in flight, so that any thread can abort them; once disposed it admits no more.</summary>
internal sealed class ActiveWebRequests(string ownerName) : IDisposable
{
    private readonly Lock gate = new();
    private readonly HashSet<WebRequest> active = [];
    private bool disposed;

    /// <summary>Counts a request as in flight until the result is disposed.</summary>
    public IDisposable Track(WebRequest request)
    {
        lock (gate)
        {
            return !disposed && active.Add(request) ? new Tracking(this, request) : throw new ObjectDisposedException(ownerName);
        }
    }

    public void AbortAll()
    {
        List<WebRequest> requests;
        lock (gate)
        {
            requests = [.. active];
        }

        requests.ForEach(request => request.Abort());
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
        }

        AbortAll();
    }

    private sealed class Tracking(ActiveWebRequests owner, WebRequest request) : IDisposable
    {
        public void Dispose()
        {
            lock (owner.gate)
            {
                owner.active.Remove(request);
            }
        }
    }
}
