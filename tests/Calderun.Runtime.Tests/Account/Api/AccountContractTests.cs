/*
 * Checks that the account parsers accept a sound document and refuse it once a single detail is
 * broken. Documents pairs a JSON text with its parser under a short name, and the theory picks one
 * by that name and swaps a substring. The unbroken text is parsed first, so the exception that
 * follows can only come from the swap.
 */
using Calderun.Core.Contracts.Accounts;
using Calderun.Runtime.Account.Subscriptions;

namespace Calderun.Runtime.Tests.Account.Api;

public sealed class AccountContractTests
{
    private const string Id = "0a000000-0000-4000-8000-000000000001";
    /// <summary>
    /// Ends in "-_9" so that one case can turn the "-" into "+" in both session tokens.
    /// </summary>
    private const string Secret = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa-_9";

    /// <summary>
    /// Quotes are single here and become double just before parsing. The "me" text carries the
    /// account id in upper case while the expected account has it in lower case, so the parser has
    /// to match ids regardless of case.
    /// </summary>
    private static readonly Dictionary<string, (string Json, Func<string, object> Parse)> Documents = new()
    {
        ["session"] = (
            $"{{'accountId':'{Id}','tokenType':'Bearer','accessToken':'qorv_at_{Secret}','expiresIn':300,"
            + $"'refreshToken':'qorv_rt_{Secret}','refreshExpiresIn':7776000}}",
            json => QuestAccountApiContract.ParseSession(json, DateTimeOffset.UnixEpoch)),
        ["me"] = (
            $"{{'account':{{'accountId':'{Id.ToUpperInvariant()}','status':'ACTIVE','roles':['VIEWER'],'profile':{{'displayName':'Ada'}},"
            + "'identities':[{'provider':'META','authority':'app'}],'version':1}}",
            json => QuestAccountApiContract.ParseGetMe(json, new(new(new(Id, "", "", "", ""), null), "", "", null))),
        ["created"] = (
            $"{{'deviceSecret':'qorv_ds_{Secret}','userCode':'ABCD-2345','expiresIn':240,'interval':10}}",
            QuestAccountApiContract.ParseDeviceActivationCreated),
        ["pending"] = ("{'status':'pending','expiresIn':1,'interval':2}", QuestAccountApiContract.ParseDeviceActivationPending),
        ["creator"] = ("{'creator':{'state':'ACTIVE','updatedAt':'2025-01-01T00:00:00Z'}}", QuestAccountApiContract.ParseCreatorAccess),
        ["subscriptions"] = (
            "{'subscriptions':[{'subscriptionId':'s','personId':'person_000001','title':{'en':'Lin'},'accessGranted':true}]}",
            QuestChannelSubscriptions.Parse),
    };

    [Theory]
    [InlineData("session", "Bearer", "bearer")]
    [InlineData("session", ":300", ":299")]
    [InlineData("session", "7776000", "7776001")]
    [InlineData("session", "qorv_at_", "qorv_rt_")]
    [InlineData("session", "-_9", "+_9")]
    [InlineData("session", "0a00", "0x")]
    [InlineData("me", "'version':1", "'version':0")]
    [InlineData("me", "VIEWER", "viewer")]
    [InlineData("me", "'app'", "' '")]
    [InlineData("me", "'identities':[", "'identities':[null,")]
    [InlineData("me", "'roles'", "'other'")]
    [InlineData("me", "0A00", "0B00")]
    [InlineData("created", "ABCD-", "ABCO-")]
    [InlineData("created", "ABCD-", "ABC-D")]
    [InlineData("created", "240", "239")]
    [InlineData("created", ":10", ":11")]
    [InlineData("pending", "pending", "PENDING")]
    [InlineData("creator", "2025-01", "2025-13")]
    [InlineData("creator", "'state'", "'version':-1,'state'")]
    [InlineData("subscriptions", "true", "'true'")]
    [InlineData("subscriptions", "000001", "1")]
    [InlineData("subscriptions", "Lin", @"L\nin")]
    [InlineData("subscriptions", "'subscriptions'", "'items'")]
    [InlineData("subscriptions", "'subscriptions'", @"'\u0073ubscriptions'")]
    public void One_broken_rule_refuses_a_document(string document, string sound, string broken)
    {
        var (json, parse) = Documents[document];

        parse(json.Replace('\'', '"'));

        // A substring that is not found leaves the text sound, so nothing is thrown and the case
        // fails rather than passing unnoticed. Assert.Throws accepts exactly this type, not a
        // derived one.
        Assert.Throws<InvalidOperationException>(() => parse(json.Replace(sound, broken, StringComparison.Ordinal).Replace('\'', '"')));
    }
}
