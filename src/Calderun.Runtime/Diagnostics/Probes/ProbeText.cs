using Calderun.Engine.Storage;
using Calderun.Storage;

namespace Calderun.Runtime.Diagnostics.Probes;

/// <summary>How probes and audits write what they found.</summary>
internal static class ProbeText
{
    /// <summary>Makes free text one word of a log line.</summary>
    public static string Safe(string? text) =>
        string.IsNullOrEmpty(text) ? "none" : string.Concat(text.Select(c => char.IsLetterOrDigit(c) || c is '_' or '-' or '+' ? c : '-'));

    /// <returns>The file's full path.</returns>
    public static string WriteAudit(EngineHost host, string relativePath, object record)
    {
        var path = Path.Combine(host.Folders.Data, relativePath);
        AtomicFile.WriteText(path, LenientJson.Write(record, indented: true));
        return path;
    }
}
