using System.Runtime.CompilerServices;

namespace Calderun.Desktop.Video.Mpv;

/// <summary>
/// Hands out the tags by which libmpv's answers are told apart: a block of its own to each party that hears the same core, so that
/// none takes another's answers. Tag 0 stays for commands whose answers nobody waits for.
/// </summary>
internal sealed class ReplyTags
{
    private ulong next = 1;

    /// <summary>A block with a tag for each name of the enumeration, which numbers them from 0.</summary>
    public ReplyTagBlock<T> Take<T>()
        where T : struct, Enum
    {
        var block = new ReplyTagBlock<T>(next);
        next += (ulong)Enum.GetValues<T>().Length;
        return block;
    }
}

/// <summary>One party's tags, named by an enumeration over <see cref="ulong"/> that numbers them from 0.</summary>
internal readonly struct ReplyTagBlock<T>(ulong first)
    where T : struct, Enum
{
    private static readonly ulong Count = (ulong)Enum.GetValues<T>().Length;

    public ulong this[T name] => first + Unsafe.BitCast<T, ulong>(name);

    /// <summary>The name of a tag of this block; false for another's.</summary>
    public bool TryName(ulong tag, out T name)
    {
        var isOwn = tag >= first && tag - first < Count;
        name = isOwn ? Unsafe.BitCast<ulong, T>(tag - first) : default;
        return isOwn;
    }
}
