using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging.Abstractions;

namespace Calderun.LocalBackend.Hosting;

/// <summary>
/// Takes the server's TCP connections: closes those beyond its <see cref="ConnectionBounds"/> before a byte is read, and waits rather
/// than failing or spinning when the process has no file left for another.
/// </summary>
/// <remarks>
/// The server's own listener retries at once whatever accepting fails with, so at the limit on open files it turned one core to
/// nothing but failing to accept, until the process ran out of memory.
/// </remarks>
internal sealed class BoundedListener : IConnectionListenerFactory
{
    // What the system may hold unsent for a connection, beyond what is on its way. Left alone, it grows to 4 MiB for each caller that
    // stops reading, and a few thousand of them take the memory that every connection of the system shares, slowing them all. Less
    // than this slows a player's long range on a fast machine.
    private const int UnsentBytes = 512 * 1024;

    // The socket option that bounds it, on Linux.
    private const int TcpNotSentLowWater = 25;

    // What is read from a socket before the layers above have taken it. The transport's own 1 MiB filled with requests from a caller
    // that sends thousands and reads nothing; a player's requests are a few hundred bytes, and a body flows through.
    private const int ReadAheadBytes = 64 * 1024;

    private static readonly TimeSpan[] Waits = [TimeSpan.FromMilliseconds(5), TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(500)];

    private readonly ConnectionBounds bounds;
    private readonly BackendOptions options;
    private readonly ConnectionMemory memory = new();

    // 64 KiB read ahead of TLS and, as the server's own transport has it, 64 KiB written behind it for each connection, from a pool
    // that gives back what a crowd of connections took once they have gone.
    private readonly SocketConnectionFactoryOptions connections;

    public BoundedListener(ConnectionBounds bounds, BackendOptions options)
    {
        this.bounds = bounds;
        this.options = options;
        connections = memory.Options();
        connections.MaxReadBufferSize = ReadAheadBytes;
        bounds.CrowdGone += () =>
        {
            memory.Release();
            ProcessMemory.GiveBack();
        };
    }

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        var socket = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(endpoint);
            socket.Listen(512);
        }
        catch (SocketException failure) when (failure.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            socket.Dispose();
            throw new AddressInUseException(failure.Message, failure);
        }

        return ValueTask.FromResult<IConnectionListener>(new Listener(socket, this));
    }

    private sealed class Listener(Socket socket, BoundedListener owner) : IConnectionListener
    {
        private readonly SocketConnectionContextFactory factory = new(owner.connections, NullLogger.Instance);
        private int failures;

        public EndPoint EndPoint { get; } = socket.LocalEndPoint!;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (true)
            {
                Socket accepted;
                try
                {
                    accepted = await socket.AcceptAsync(cancellationToken).ConfigureAwait(false);
                    failures = 0;
                }
                catch (Exception stopped) when (stopped is ObjectDisposedException or OperationCanceledException
                    || stopped is SocketException { SocketErrorCode: SocketError.OperationAborted or SocketError.Interrupted })
                {
                    return null;
                }
                catch (SocketException failure) when (failure.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted)
                {
                    continue;
                }
                catch (SocketException failure)
                {
                    // No file or memory is left for a socket: the connection waits in the queue while others end.
                    if (failures++ == 0)
                    {
                        owner.options.Log?.Invoke($"New connections wait: {failure.Message}.");
                    }

                    await Task.Delay(Waits[Math.Min(failures, Waits.Length) - 1], CancellationToken.None).ConfigureAwait(false);
                    continue;
                }

                var descriptor = OperatingSystem.IsWindows() ? -1 : (long)accepted.Handle;
                if (owner.bounds.TryEnter(accepted.RemoteEndPoint, descriptor) is not { } lease)
                {
                    accepted.Dispose();
                    continue;
                }

                accepted.NoDelay = true;
                if (OperatingSystem.IsLinux())
                {
                    accepted.SetRawSocketOption((int)SocketOptionLevel.Tcp, TcpNotSentLowWater, BitConverter.GetBytes(UnsentBytes));
                }

                var connection = factory.Create(accepted);
                connection.Features.Set(lease);
                lease.Attach(connection);
                return connection;
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            socket.Dispose();
            return ValueTask.CompletedTask;
        }

        public ValueTask DisposeAsync()
        {
            socket.Dispose();
            factory.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
