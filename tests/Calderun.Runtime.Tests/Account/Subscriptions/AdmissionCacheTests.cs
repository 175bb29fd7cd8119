/*
 * Checks when remembered channels are reused, pairing each read's channel count with the running
 * total of subscription requests. The test passes the time in, so no clock has to move.
 */
using Calderun.Runtime.Account;
using Calderun.Runtime.Account.Api;
using Calderun.Runtime.Account.Subscriptions;
using Calderun.Testing.Backend;

namespace Calderun.Runtime.Tests.Account.Subscriptions;

public sealed class AdmissionCacheTests
{
    [Fact]
    public void Channels_are_remembered_for_a_minute_and_for_their_owner_only()
    {
        using var rig = new AccountRig().SignIn();
        using var account = new QuestPlaybackAccountAuthorization(rig.Account);
        var api = new QuestAccountApiClient(rig.Host, new Uri(TestBackend.AccountOrigin), 12);
        var cache = new PortalSubscriptionAdmissionCache();

        Assert.Equal((1, 1), Read(atSecond: 0));
        Assert.Equal((1, 1), Read(atSecond: 59));
        // Second 59 was served from memory; at exactly 60 the entry has expired and a second
        // request goes out.
        Assert.Equal((1, 2), Read(atSecond: 60));
        rig.SignOut();
        rig.SignIn("other@calderun.test");
        // The entry is one second old, but it belongs to someone else.
        Assert.Equal((0, 3), Read(atSecond: 61));
        rig.SignOut();
        // Signed out, even an expired entry causes no request.
        Assert.Equal((0, 3), Read(atSecond: 200));

        (int Channels, int Requests) Read(int atSecond) => (
            rig.Host.Run(() => cache.ReadAsync(api, account, DateTimeOffset.UnixEpoch.AddSeconds(atSecond), default)).Count,
            rig.Backend.CountRequests("/subscriptions"));
    }
}
