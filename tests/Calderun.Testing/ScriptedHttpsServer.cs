using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Calderun.Engine.Web;

namespace Calderun.Testing;

/// <summary>An HTTPS server that says exactly what a test writes, for the answers that no well-behaved server would give.</summary>
public sealed class ScriptedHttpsServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2 certificate = CreateCertificate();

    public ScriptedHttpsServer() => listener.Start();

    /// <summary>Leads every reserved name here: <c>new HeadlessHost(o => o with { LocalRoute = server.Route })</c>.</summary>
    public LocalRoute Route => new(((IPEndPoint)listener.LocalEndpoint).Port, certificate);

    /// <summary>Answers the next request and hangs up; gives the lines of the request's head.</summary>
    /// <param name="head">The status and the headers, separated by "|": <c>"200 OK|Content-Length: 5"</c>.</param>
    /// <param name="body">The body, whatever the head promised.</param>
    /// <param name="hangUp">Keeps the connection open until it completes.</param>
    public Task<List<string>> AnswerAsync(string head, string body = "", Task? hangUp = null) => Task.Run(async () =>
    {
        using var client = await listener.AcceptTcpClientAsync();
        await using var stream = new SslStream(client.GetStream());
        await stream.AuthenticateAsServerAsync(certificate);
        using var reader = new StreamReader(stream);
        var request = new List<string>();
        while (await reader.ReadLineAsync() is { Length: > 0 } line)
        {
            request.Add(line);
        }

        var answer = $"HTTP/1.1 {head.Replace("|", "\r\n", StringComparison.Ordinal)}\r\nConnection: close\r\n\r\n{body}";
        await stream.WriteAsync(Encoding.UTF8.GetBytes(answer));
        await (hangUp ?? Task.CompletedTask);
        return request;
    });

    public void Dispose()
    {
        listener.Dispose();
        certificate.Dispose();
    }

    private static X509Certificate2 CreateCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=calderun.test", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("*.calderun.test");
        request.CertificateExtensions.Add(names.Build());
        using var ephemeral = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));

        // Windows cannot serve TLS from a key that exists only in memory.
        return X509CertificateLoader.LoadPkcs12(ephemeral.Export(X509ContentType.Pkcs12), password: null);
    }
}
