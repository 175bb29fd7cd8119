using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Calderun.Storage;

namespace Calderun.LocalBackend.Hosting;

/// <summary>Makes an installation's authority and the one certificate that it ever signs.</summary>
internal static class Certificates
{
    private const string ServerAuthentication = "1.3.6.1.5.5.7.3.1";

    // A certificate and its key take about a kilobyte.
    private const int MaximumPemBytes = 64 * 1024;

    public static X509Certificate2 LoadOrCreateServer(BackendFolder folder)
    {
        var path = folder.PathOf("server.pem");
        using (var authority = ReadAuthority(folder))
        {
            if (authority is null || !IsCurrent(path))
            {
                Create(folder.AuthorityPath, path);
            }
        }

        // Windows cannot serve with a key that was only read from PEM.
        using var certificate = FromPem(path)!;
        return OperatingSystem.IsWindows()
            ? X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pkcs12), password: null)
            : new X509Certificate2(certificate);
    }

    /// <summary>The installation's authority, or null before the first start.</summary>
    public static X509Certificate2? ReadAuthority(BackendFolder folder) =>
        DataFile.Read(folder.AuthorityPath, MaximumPemBytes) is { } pem ? X509CertificateLoader.LoadCertificate(pem) : null;

    private static bool IsCurrent(string path)
    {
        try
        {
            using var certificate = FromPem(path);
            return certificate?.NotAfter > DateTime.Now.AddDays(30);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    private static X509Certificate2? FromPem(string path) =>
        DataFile.ReadText(path, MaximumPemBytes) is { } pem ? X509Certificate2.CreateFromPem(pem, pem) : null;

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
