namespace Calderun.Engine.Web;

/// <summary>The port through which the application opens a web address for the viewer.</summary>
public interface IWebBrowser
{
    /// <summary>Opens an http or https address. Returns false for any other, or when no browser could be started.</summary>
    bool Open(string address);

    /// <summary>The address as the viewer would type it into a browser of their own, for when none could be opened.</summary>
    string AddressForViewer(string address) => address;
}
