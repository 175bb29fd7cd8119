namespace Calderun.Testing;

/// <summary>
/// While it lasts, no stored file in a folder or the folders below it can be replaced, because a folder has taken the name of its
/// draft. That stops even the superuser.
/// </summary>
public sealed class RefusedWrites : IDisposable
{
    private readonly List<string> drafts = [];

    /// <param name="spared">Names of folders below, such as "cache", whose files stay writable.</param>
    public RefusedWrites(string folder, params string[] spared)
    {
        try
        {
            var stored = Directory.GetDirectories(folder).Where(below => !spared.Contains(Path.GetFileName(below))).Append(folder);
            var free = stored.SelectMany(Directory.GetFiles).Select(file => file + ".tmp").Where(draft => !Path.Exists(draft));
            drafts.AddRange(free.Select(draft => Directory.CreateDirectory(draft).FullName));
        }
        catch (IOException)
        {
            // The program has just begun that draft itself.
        }
    }

    public void Dispose() => drafts.ForEach(Directory.Delete);
}
