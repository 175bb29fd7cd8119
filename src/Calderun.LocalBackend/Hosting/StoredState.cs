using System.Security.Cryptography.X509Certificates;
using Calderun.LocalBackend.Accounts;
using Calderun.LocalBackend.Accounts.SignIn;
using Calderun.LocalBackend.Analytics;
using Calderun.LocalBackend.Content;

namespace Calderun.LocalBackend.Hosting;

/// <summary>
/// What the back end keeps in its folder, read once as it starts and before the library is measured, which may take minutes: a file
/// that cannot be used is told at once, and none is first met by a request.
/// </summary>
internal sealed class StoredState
{
    private StoredState(BackendOptions options)
    {
        var folder = options.Folder;
        Ports = folder.ReadPorts();
        Certificate = Certificates.LoadOrCreateServer(folder);
        Signer = new Signer(folder);
        Accounts = new AccountStore(folder);
        new Outbox(folder).RequireUsable();
        SignIns = new SignInStore(folder);
        Proofs = new PlatformProofs(folder, SignIns, options.Clock);
        LastPublication = CatalogPublisher.ReadLast(folder, options.Log);
        Analytics = new AnalyticsIntake(folder, options);
    }

    /// <summary>The ports of the last start, or 0 for one that the system is to choose.</summary>
    public (int Api, int Pages) Ports { get; }

    public X509Certificate2 Certificate { get; }

    public Signer Signer { get; }

    public PlatformProofs Proofs { get; }

    public AccountStore Accounts { get; }

    public SignInStore SignIns { get; }

    public CatalogPublisher.Publication LastPublication { get; }

    public AnalyticsIntake Analytics { get; }

    /// <exception cref="Storage.UnusableFileException">A file is not a regular file, or is longer than its bound.</exception>
    /// <exception cref="BackendException">A file that cannot be made anew is damaged.</exception>
    public static StoredState Read(BackendOptions options) => new(options);
}
