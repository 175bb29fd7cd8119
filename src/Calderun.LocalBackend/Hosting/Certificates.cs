using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Calderun.Storage;

namespace Calderun.LocalBackend.Hosting;

/// <summary>Makes an installation's authority and the one certificate that it ever signs.</summary>
internal static class Certificates
{
    private const string ServerAuthentication = "1.3.6.1.5.5.7.3.1";

    // A certificate and its key take about a kilobyte.
    private const int MaximumPemBytes = 64 * 1024;

    // Renewed this long before either expires, so that a running client never meets an expired one.
    private static readonly TimeSpan Margin = TimeSpan.FromDays(30);

    /// <summary>
    /// The server's certificate with its key. A pair that is missing, damaged, not yet valid, about to expire, for other names, with a key
    /// that is not the certificate's, or whose certificate the authority did not sign, is made anew; clients read the new authority from the folder.
    /// </summary>
    /// <exception cref="UnusableFileException">Either file is not a regular file, or is too long.</exception>
    public static X509Certificate2 LoadOrCreateServer(BackendFolder folder)
    {
        var path = folder.PathOf("server.pem");
        if (ReadServer(folder, path) is not { } certificate)
        {
            Create(folder.AuthorityPath, path);
            certificate = ReadServer(folder, path)!;
        }

        // Windows cannot serve with a key that was only read from PEM.
        using (certificate)
        {
            return OperatingSystem.IsWindows()
                ? X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pkcs12), password: null)
                : new X509Certificate2(certificate);
        }
    }

    /// <summary>The installation's authority, or null before the first start and when the file holds no certificate.</summary>
    /// <exception cref="UnusableFileException">It is not a regular file, or is too long.</exception>
    public static X509Certificate2? ReadAuthority(BackendFolder folder) =>
        ReadPem(folder.AuthorityPath, pem => X509CertificateLoader.LoadCertificate(Encoding.UTF8.GetBytes(pem)));

    private static X509Certificate2? ReadServer(BackendFolder folder, string path)
    {
        using var authority = ReadAuthority(folder);
        var server = ReadPem(path, pem => X509Certificate2.CreateFromPem(pem, pem));
        if (authority is not null && server is not null && IsFor(server, BackendHosts.All) && IsIssued(server, authority))
        {
            return server;
        }

        server?.Dispose();
        return null;
    }

    private static X509Certificate2? ReadPem(string path, Func<string, X509Certificate2> load)
    {
        try
        {
            return DataFile.ReadText(path, MaximumPemBytes) is { } pem ? load(pem) : null;
        }
        catch (Exception damage) when (damage is CryptographicException or ArgumentException)
        {
            // A key that is not the certificate's own is told as an argument that does not match.
            return null;
        }
    }

    private static bool IsFor(X509Certificate2 server, IEnumerable<string> hosts) =>
        server.Extensions.OfType<X509SubjectAlternativeNameExtension>().SingleOrDefault() is { } names
        && names.EnumerateDnsNames().Order(StringComparer.Ordinal).SequenceEqual(hosts.Order(StringComparer.Ordinal));

    // Built as a client builds it, now and a margin ahead: the authority vouches for the server, both are valid already, and neither
    // expires before then.
    private static bool IsIssued(X509Certificate2 server, X509Certificate2 authority) =>
        IsIssued(server, authority, DateTime.Now) && IsIssued(server, authority, DateTime.Now + Margin);

    private static bool IsIssued(X509Certificate2 server, X509Certificate2 authority, DateTime time)
    {
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(authority);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.DisableCertificateDownloads = true;
        chain.ChainPolicy.ApplicationPolicy.Add(new Oid(ServerAuthentication));
        chain.ChainPolicy.VerificationTime = time;
        return chain.Build(server);
    }

    // The authority's key is never stored, so it cannot be made to vouch for any other name.
    private static void Create(string authorityPath, string serverPath)
    {
        var from = DateTimeOffset.UtcNow.AddDays(-2);
        var until = from.AddDays(800);
        using var authorityKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var authority = AuthorityRequest(authorityKey).CreateSelfSigned(from, until);
        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var server = ServerRequest(serverKey, authority).Create(authority, from, until, RandomNumberGenerator.GetBytes(16));

        // The authority goes first and comes back last: an interrupted renewal must not leave a pair that does not match.
        File.Delete(authorityPath);
        AtomicFile.WriteText(serverPath, $"{server.ExportCertificatePem()}\n{serverKey.ExportPkcs8PrivateKeyPem()}\n", ownerOnly: true);
        AtomicFile.WriteText(authorityPath, authority.ExportCertificatePem() + "\n");
    }

    private static CertificateRequest AuthorityRequest(ECDsa key)
    {
        var request = new CertificateRequest($"CN=Calderun local authority {Guid.NewGuid():N}", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(X509BasicConstraintsExtension.CreateForCertificateAuthority(pathLengthConstraint: 0));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign, critical: true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, critical: false));
        return request;
    }

    private static CertificateRequest ServerRequest(ECDsa key, X509Certificate2 authority)
    {
        var names = new SubjectAlternativeNameBuilder();
        foreach (var host in BackendHosts.All)
        {
            names.AddDnsName(host);
        }

        var request = new CertificateRequest("CN=Calderun local back end", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(X509BasicConstraintsExtension.CreateForEndEntity());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid(ServerAuthentication)], critical: false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(
            authority, includeKeyIdentifier: true, includeIssuerAndSerial: false));
        return request;
    }
}
