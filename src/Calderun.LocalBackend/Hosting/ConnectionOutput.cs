using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;

namespace Calderun.LocalBackend.Hosting;

/// <summary>Puts a writer of our own between a connection's transport and the layer above it, for as long as the connection lasts.</summary>
internal static class ConnectionOutput
{
    public static Func<ConnectionDelegate, ConnectionDelegate> Wrap(Func<ConnectionContext, PipeWriter, PipeWriter> wrap) =>
        next => async connection =>
        {
            var transport = connection.Transport;
            connection.Transport = new DuplexPipe(transport.Input, wrap(connection, transport.Output));
            try
            {
                await next(connection);
            }
            finally
            {
                connection.Transport = transport;
            }
        };

    private sealed record DuplexPipe(PipeReader Input, PipeWriter Output) : IDuplexPipe;
}
