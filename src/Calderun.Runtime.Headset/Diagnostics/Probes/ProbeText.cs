using Calderun.Storage;

namespace Calderun.Runtime.Headset.Diagnostics.Probes;

/// <summary>How probes and audits write what they found.</summary>
internal static class ProbeText
{
    /// <returns>The file's full path.</returns>
    public static string WriteAudit(EngineHost host, string relativePath, object record)
    {
        var path = Path.Combine(host.Folders.Data, relativePath);
        AtomicFile.WriteText(path, LenientJson.Write(record, indented: true));
        return path;
    }
}
