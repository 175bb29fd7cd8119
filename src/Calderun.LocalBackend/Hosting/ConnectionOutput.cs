using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;

namespace Calderun.LocalBackend.Hosting;

/// <summary>Puts a writer of our own between a connection's transport and the layer above it, for as long as the connection lasts.</summary>
internal static class ConnectionOutput
{
    public static Func<ConnectionDelegate, ConnectionDelegate> Wrap(Func<ConnectionContext, PipeWriter, PipeWriter> wrap) =>
        Wrap((connection, transport) => new DuplexPipe(transport.Input, wrap(connection, transport.Output)));

    /// <summary>Puts a reader or a writer of our own, or both, between the transport and the layer above it.</summary>
    public static Func<ConnectionDelegate, ConnectionDelegate> Wrap(Func<ConnectionContext, IDuplexPipe, IDuplexPipe> wrap) =>
        next => async connection =>
        {
            var transport = connection.Transport;
            connection.Transport = wrap(connection, transport);
            try
            {
                await next(connection);
            }
            finally
            {
                connection.Transport = transport;
            }
        };

    internal sealed record DuplexPipe(PipeReader Input, PipeWriter Output) : IDuplexPipe;
}
