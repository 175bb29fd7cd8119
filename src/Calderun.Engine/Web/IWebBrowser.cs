namespace Calderun.Engine.Web;

/// <summary>The port through which the application opens a web address for the viewer.</summary>
public interface IWebBrowser
{
    /// <summary>
    /// Opens an http or https address. Answers false for any other, and when no browser could be opened, which may be known
    /// only a while after the call.
    /// </summary>
    Task<bool> OpenAsync(string address);

    /// <summary>The address as the viewer would type it into a browser of their own, for when none could be opened.</summary>
    string AddressForViewer(string address) => address;
}
