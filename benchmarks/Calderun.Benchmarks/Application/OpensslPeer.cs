using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Calderun.Testing;

namespace Calderun.Benchmarks.Application;

/// <summary>
/// The openssl program serving the files of a folder over TLS on a free loopback port, with a key and a certificate made for this
/// run. It answers each request over a connection of its own, and closes it after the body.
/// </summary>
internal sealed class OpensslPeer : IDisposable
{
    private readonly TemporaryFolder keys = new();
    private readonly ChildProcess server;

    public OpensslPeer(string folder)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        File.WriteAllText(CertificatePath, certificate.ExportCertificatePem());
        File.WriteAllText(keys["key.pem"], key.ExportPkcs8PrivateKeyPem());

        string[] serve = ["s_server", "-WWW", "-accept", "127.0.0.1:0", "-cert", CertificatePath, "-key", keys["key.pem"]];
        server = new ChildProcess(WithFolder(FewCores.Start("openssl", serve), folder));
        var accept = server.WaitForLine(line => line.StartsWith("ACCEPT ", StringComparison.Ordinal));
        Port = int.Parse(accept[(accept.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);
    }

    public string CertificatePath => keys["cert.pem"];

    public int Port { get; }

    public void Dispose()
    {
        server.Dispose();
        keys.Dispose();
    }

    private static ProcessStartInfo WithFolder(ProcessStartInfo start, string folder)
    {
        start.WorkingDirectory = folder;
        return start;
    }
}
