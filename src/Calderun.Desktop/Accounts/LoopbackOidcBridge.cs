/*
 * Runs one browser sign-in at a time. LaunchAsync starts a listener on the redirect address found
 * in the sign-in URL and then opens the browser; ReceiveAsync waits in the background for the
 * redirect. The caller polls Consume, which hands the received address out once and then clears
 * the listener and its task. Launching again or disposing drops an attempt still in progress.
 */
using System.Net;
using System.Web;
using Calderun.Engine.Web;
using Calderun.Platform.Accounts;

namespace Calderun.Desktop.Accounts;

/// <summary>Opens a sign-in page in the desktop's browser and catches its redirect on a loopback address (RFC 8252).</summary>
public sealed class LoopbackOidcBridge(Func<IWebBrowser?> findBrowser) : IOidcBridge, IDisposable
{
    private static readonly byte[] ClosingPage = "You can close this page and return to Calderun."u8.ToArray();

    private HttpListener? listener;
    private Task<string?>? callback;

    public void Clear()
    {
        listener?.Close();
        (listener, callback) = (null, null);
    }

    public async Task<bool> LaunchAsync(string url)
    {
        Clear();
        // The listener must be running before the browser opens, or a quick redirect would find
        // nothing there. Any step that fails falls through to Clear, which releases the port.
        if (ReturnAddress(url) is { } redirect && TryListen(redirect) && findBrowser() is { } browser && await browser.OpenAsync(url))
        {
            return true;
        }

        Clear();
        return false;
    }

    public string? Consume()
    {
        // A pending wait gives null and goes on. A wait that ended with a null result also gives
        // null, but is cleared.
        if (callback is not { IsCompletedSuccessfully: true, Result: var address })
        {
            return null;
        }

        Clear();
        return address;
    }

    public void Dispose() => Clear();

    private static Uri? ReturnAddress(string url)
    {
        var query = HttpUtility.ParseQueryString(new Uri(url).Query);
        // redirect_uri wins over returnTo, and an address that is not plain http on loopback
        // counts as none, which makes the launch fail.
        return Uri.TryCreate(query["redirect_uri"] ?? query["returnTo"], UriKind.Absolute, out var redirect)
            && redirect is { Scheme: "http", IsLoopback: true } ? redirect : null;
    }

    private static async Task<string?> ReceiveAsync(HttpListener listener, Uri redirect)
    {
        try
        {
            while (true)
            {
                var context = await listener.GetContextAsync().ConfigureAwait(false);
                // The prefix admits every path on the port, so other requests, such as one for a
                // page icon, get a 404 and the wait continues. A trailing slash makes no
                // difference.
                if (context.Request.Url is { } address && address.AbsolutePath.TrimEnd('/') == redirect.AbsolutePath.TrimEnd('/'))
                {
                    context.Response.ContentType = "text/plain";
                    // Blocks until the page is sent, because once the task completes Consume may
                    // close the listener.
                    context.Response.Close(ClosingPage, willBlock: true);
                    return address.AbsoluteUri;
                }

                context.Response.StatusCode = (int)HttpStatusCode.NotFound;
                context.Response.Close();
            }
        }
        catch (Exception error) when (error is HttpListenerException or ObjectDisposedException)
        {
            // Closing the listener in Clear makes the pending wait throw, which is how an
            // abandoned attempt ends.
            return null;
        }
    }

    private bool TryListen(Uri redirect)
    {
        try
        {
            listener = new HttpListener { Prefixes = { redirect.GetLeftPart(UriPartial.Authority) + "/" } };
            listener.Start();
            callback = ReceiveAsync(listener, redirect);
            return true;
        }
        catch (HttpListenerException)
        {
            listener = null;
            return false;
        }
    }
}
