using System.Runtime.Versioning;

namespace Calderun.Testing;

/// <summary>The desktop's own opener, xdg-open, as it is on a desktop without a browser, whatever this machine has.</summary>
public static class NoBrowser
{
    /// <summary>No desktop that it knows of, no handler of web addresses and no browser by name: it ends with status 3.</summary>
    public static string[] Variables { get; } =
        ["XDG_CURRENT_DESKTOP=X-Generic", "BROWSER=no-such-browser", "XDG_DATA_HOME=/nonexistent", "XDG_DATA_DIRS=/nonexistent"];

    /// <summary>Writes a program that runs xdg-open so, and answers its path.</summary>
    [UnsupportedOSPlatform("windows")]
    public static string WriteOpener(TemporaryFolder folder)
    {
        var opener = folder["xdg-open-without-a-browser"];
        Script.Write(opener, $"#!/bin/sh\nexec env {string.Join(' ', Variables)} xdg-open \"$@\"\n");
        return opener;
    }
}
