using Calderun.Desktop.Accounts;
using Calderun.Engine.Hosting;
using Calderun.Engine.Scene;
using Calderun.Runtime.Account;
using Calderun.Testing;
using Calderun.Testing.Backend;
using Microsoft.Extensions.Time.Testing;

namespace Calderun.Runtime.Tests.Account;

/// <summary>
/// A session runtime on the desktop's account devices, against a back end of its own that shares its stepped clock.
/// <c>using var rig = new AccountRig().SignIn();</c> gives the subscribed sample account.
/// </summary>
internal sealed class AccountRig : IDisposable
{
    private readonly TemporaryFolder folder = new();
    private readonly Func<HostOptions, HostOptions> options;
    private readonly Action<EngineHost, QuestAccountSessionRuntime>? prepare;

    /// <param name="prepare">Changes the devices or the runtime's settings before each start.</param>
    public AccountRig(Action<EngineHost, QuestAccountSessionRuntime>? prepare = null)
    {
        this.prepare = prepare;
        Backend = new TestBackend(Clock, dataFolder: DataFolder);
        options = defaults => defaults with { Clock = Clock, LocalRoute = Backend.Route };
        (Host, Account) = Start();
    }

    public FakeTimeProvider Clock { get; } = new(DateTimeOffset.UtcNow);

    /// <summary>Holds the application's files and, as in a real run, the back end's.</summary>
    public string DataFolder => folder.Path;

    public TestBackend Backend { get; }

    public HeadlessHost Host { get; private set; }

    public QuestAccountSessionRuntime Account { get; private set; }

    /// <summary>Signs in by e-mail code and waits for the profile. Any other address gets a new account without a subscription.</summary>
    public AccountRig SignIn(string email = TinyLibrary.Subscriber)
    {
        Host.Run(() => Account.RequestMobileEmailCodeAsync(email, $"{Guid.NewGuid()}", default));
        Assert.True(Host.Run(() => Account.SignInWithMobileEmailAsync(email, Backend.EmailedCode(email)!, default)));
        WaitForProfile();
        return this;
    }

    public void WaitForProfile() => Host.StepUntil(() => Account is { Session.Identities.Count: > 0, CreatorAccess: not null });

    public bool SignOut() => Host.Run(() => Account.SignOutAsync(default));

    /// <summary>Quits the application and starts it again on the same data folder.</summary>
    public void Restart(Action? whileClosed = null)
    {
        Host.Dispose();
        whileClosed?.Invoke();
        (Host, Account) = Start();
    }

    public void Dispose()
    {
        using (folder)
        using (Backend)
        {
            Host.Dispose();
        }
    }

    private (HeadlessHost, QuestAccountSessionRuntime) Start()
    {
        var host = new HeadlessHost(options, folder.Path);
        host.AddAccountDevices(Backend.PlatformKeyPath);
        var account = new QuestAccountSessionRuntime();
        account.ConfigureForAuthoring(
            TestBackend.AccountOrigin, "", "", "", "", "1234", "v1/auth/meta/session", allowDevelopmentFixture: true);
        account.ConfigureDeviceActivationForAuthoring("https://www.calderun.test/activate", null, enabled: true);
        prepare?.Invoke(host, account);
        host.Scene.Add(new Node("Account") { account });
        return (host, account);
    }
}
