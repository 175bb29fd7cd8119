using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;

namespace Calderun.LocalBackend.Hosting;

/// <summary>
/// The buffers of the server's connections: blocks of 4 KiB that are used again, of which only a few megabytes are kept while unused.
/// </summary>
/// <remarks>
/// The transport's own pool keeps every block that it ever handed out, so the memory of a thousand callers that stopped reading stayed
/// taken after they had gone. Beyond what this pool keeps, a returned block is left to the collector.
/// </remarks>
internal sealed class ConnectionMemory : MemoryPool<byte>, IMemoryPoolFactory<byte>
{
    private const int BlockBytes = 4096;

    // Far more than the server's players use at once, which is a few hundred KiB for each.
    private const int KeptBlocks = 4096;

    private readonly ConcurrentQueue<Block> unused = new();

    public override int MaxBufferSize => BlockBytes;

    /// <summary>
    /// The options for the transport's connections, with their buffers from this pool. The framework keeps the setting to itself;
    /// where it has no such setting, the transport's own pool serves, and only what the collector gives back returns.
    /// </summary>
    public SocketConnectionFactoryOptions Options()
    {
        var options = new SocketConnectionFactoryOptions();
        typeof(SocketConnectionFactoryOptions)
            .GetProperty("MemoryPoolFactory", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?
            .SetValue(options, this);
        return options;
    }

    public MemoryPool<byte> Create(MemoryPoolOptions? options = null) => this;

    public override IMemoryOwner<byte> Rent(int minBufferSize = -1)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minBufferSize, BlockBytes);
        return unused.TryDequeue(out var block) ? block : new Block(this);
    }

    /// <summary>Lets go of the unused blocks, which else keep the memory that they lie in from going back to the system.</summary>
    public void Release()
    {
        while (unused.TryDequeue(out _))
        {
        }
    }

    protected override void Dispose(bool disposing)
    {
    }

    private void Return(Block block)
    {
        if (unused.Count < KeptBlocks)
        {
            unused.Enqueue(block);
        }
    }

    private sealed class Block(ConnectionMemory pool) : IMemoryOwner<byte>
    {
        public Memory<byte> Memory { get; } = GC.AllocateUninitializedArray<byte>(BlockBytes, pinned: true);

        public void Dispose() => pool.Return(this);
    }
}
