using System.Text;

namespace Calderun.Storage;

/// <summary>Replaces a file in one step, so that a reader, or the next start after a crash, finds the old content or the new.</summary>
public static class AtomicFile
{
    public static void WriteText(string path, string text, bool ownerOnly = false) =>
        Write(path, Encoding.UTF8.GetBytes(text), ownerOnly);

    /// <exception cref="UnusableFileException">The file, its draft or its folder is not one that can be written.</exception>
    public static void Write(string path, ReadOnlySpan<byte> content, bool ownerOnly = false, string temporarySuffix = ".tmp")
    {
        var temporary = path + temporarySuffix;
        CreateFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        RequireReplaceable(path, temporarySuffix);
        var replacing = false;
        try
        {
            // A draft that a crash left, or a link at its name, is removed: the draft is made anew and never written through a link.
            DeleteDraft(temporary);
            var draft = DataFile.Open(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.Read, ownerOnly)!;
            using (var stream = new FileStream(draft, FileAccess.Write, bufferSize: 0))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            replacing = true;
            File.Move(temporary, path, overwrite: true);
        }
        catch (UnauthorizedAccessException refused)
        {
            // A folder that took the draft refuses only the file itself its replacement, as for a file marked immutable.
            DeleteDraft(temporary);
            throw replacing ? DataFile.Unchangeable(path, refused) : DataFile.Unwritable(path, refused, DataFile.RefusesAnyone(refused));
        }
        catch (IOException failure) when (failure is not UnusableFileException && FileKinds.Of(temporary) == FileKind.Regular)
        {
            File.Delete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Says what would keep <see cref="Write"/> from replacing the file: what is not a regular file at the draft's name is not a draft of
    /// ours, and a folder in either place would end in the system's words. A file that is replaced only later is looked at early with
    /// this, so that the sentence comes when the program starts.
    /// </summary>
    /// <exception cref="UnusableFileException">Something other than a regular file stands at the draft's name, or a folder at the file's.</exception>
    public static void RequireReplaceable(string path, string temporarySuffix = ".tmp")
    {
        var temporary = path + temporarySuffix;
        DataFile.RequireUsable(temporary, FileKinds.Of(temporary), allowMissing: true);
        if (FileKinds.Of(path) == FileKind.Folder)
        {
            DataFile.RequireUsable(path, FileKind.Folder, allowMissing: true);
        }
    }

    /// <summary>Makes the folder that a file is kept in, or says in one sentence why it cannot be there.</summary>
    /// <exception cref="UnusableFileException">A file stands where the folder, or one above it, must be; or the system refuses.</exception>
    public static void CreateFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (UnauthorizedAccessException refused)
        {
            throw DataFile.Unwritable(folder, refused, DataFile.RefusesAnyone(refused));
        }
        catch (IOException taken) when (taken is not UnusableFileException && !Directory.Exists(folder))
        {
            throw new UnusableFileException(folder, "a file stands where this folder must be", "move it away", taken);
        }
    }

    private static void DeleteDraft(string temporary)
    {
        try
        {
            // Deleting a link removes the link, not what it leads to.
            File.Delete(temporary);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // The folder refuses its removal as it refused the write; the sentence about the write is what helps.
        }
    }
}
