/*
 * Tests QuestPersonRelationsRuntime, which keeps the persons an account follows and likes, in
 * memory, in a cache on disk and on the server. SignIn waits until the first lists have been read,
 * Set changes one relation and runs it to its end, and Settle waits for a refresh. Tests that look
 * at a change halfway call relations.SetAsync directly and keep the task. Faults are added after
 * SignIn so that they do not disturb its reads.
 */
using Calderun.Core.Application.Relations;
using Calderun.Engine.Scene;
using Calderun.Runtime.Account.Relations;
using Calderun.Testing.Backend;
using static Calderun.Core.Application.Relations.QuestPersonRelationKind;

namespace Calderun.Runtime.Tests.Account.Relations;

public sealed class PersonRelationsTests : IDisposable
{
    private const string Person = TinyLibrary.FirstPerson;

    private readonly AccountRig rig;
    /// <summary>
    /// Assigned inside the callback given to the rig, hence not readonly: whenever the rig runs the
    /// callback, the tests go on with the new runtime.
    /// </summary>
    private QuestPersonRelationsRuntime relations = null!;

    public PersonRelationsTests() => rig = new AccountRig((host, account) =>
    {
        relations = new QuestPersonRelationsRuntime();
        relations.Configure(account, TestBackend.AccountOrigin, "relations");
        host.Scene.Add(new Node("Relations") { relations });
    });

    /// <summary>
    /// The folder name must match the one passed to Configure. GetFiles throws when the folder is
    /// missing, so an empty result means that it exists without files.
    /// </summary>
    private string[] CacheFiles => Directory.GetFiles(Path.Combine(rig.Host.Folders.Data, "relations"));

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_guest_is_asked_to_sign_in()
    {
        var asked = 0;
        relations.SignInRequired += () => asked++;

        Assert.False(Set(Follow, true));
        Assert.Equal((1, 0), (asked, rig.Backend.CountRequests("/follows")));
    }

    [Fact]
    public void Lists_show_from_the_cache_after_a_restart_and_come_from_the_server_when_it_is_damaged()
    {
        SignIn();
        Assert.True(Set(Follow, true) && Set(Like, true, TinyLibrary.GreenPerson));

        rig.Restart();
        // Checked before Settle, while the refresh is still running, so what is shown here comes
        // from the cache.
        Assert.True(relations.Contains(Follow, Person) && relations.Contains(Like, TinyLibrary.GreenPerson) && relations.IsRefreshing);
        Settle();

        var file = Assert.Single(CacheFiles);
        // Cutting off the last nine characters leaves a damaged document. The list must then count
        // as unknown, not as empty, until the server has answered.
        rig.Restart(whileClosed: () => File.WriteAllText(file, File.ReadAllText(file)[..^9]));
        Assert.False(relations.IsKnown(Follow));
        Settle();
        Assert.Equal([Person], relations.State.Follows);
        Assert.Equal([TinyLibrary.GreenPerson], relations.State.Likes);
    }

    /// <summary>
    /// The 200 case shows that a success status is not enough: its body "{}" is refused like an
    /// error. Only 404 marks the person as unavailable.
    /// </summary>
    [Theory]
    [InlineData(Follow, 500)]
    [InlineData(Like, 404)]
    [InlineData(Follow, 200)]
    public void A_change_shows_at_once_and_is_rolled_back_when_refused(QuestPersonRelationKind kind, int status)
    {
        SignIn();
        Set(kind, true);
        rig.Backend.Faults.Answer("DELETE /v1/me/", "{}", status);

        // Not awaited, so the next line sees the change shown and pending before any answer.
        var write = relations.SetAsync(kind, Person, false);
        Assert.True(!relations.Contains(kind, Person) && relations.IsPending(kind, Person));
        // A second change to the same relation is turned down while the first is pending, and the
        // count of one DELETE below shows that it is not sent.
        Assert.False(Set(kind, false));
        Assert.False(rig.Host.Run(() => write));
        Assert.True(relations.Contains(kind, Person) && relations.FailedFor(kind, Person) && relations.HasRecoverableError);
        Assert.Equal((status == 404, 1), (relations.PersonUnavailable, rig.Backend.CountRequests("DELETE /v1/me/")));

        // Losing and regaining focus starts a refresh, and its success clears the error.
        rig.Host.SetFocused(false);
        rig.Host.SetFocused(true);
        Settle();
        Assert.False(relations.HasRecoverableError || relations.FailedFor(kind, Person));
    }

    [Fact]
    public void A_refused_token_is_refreshed_once()
    {
        SignIn();
        rig.Backend.Faults.Status("PUT /v1/me/follows", 401, times: 1);

        Assert.True(Set(Follow, true));
        Assert.Equal((2, 1), (rig.Backend.CountRequests("PUT /v1/me/follows"), rig.Backend.CountRequests("/refresh")));
    }

    [Fact]
    public void A_redirect_is_a_failure_and_the_token_goes_nowhere_else()
    {
        SignIn();
        rig.Backend.Faults.Add("PUT /v1/me/follows", times: 1, (context, _, _) =>
        {
            context.Response.Redirect($"{TestBackend.ContentOrigin}/elsewhere");
            return Task.CompletedTask;
        });

        Assert.Equal((false, 0), (Set(Follow, true), rig.Backend.CountRequests("/elsewhere")));
    }

    [Fact]
    public void A_list_that_was_read_before_a_follow_does_not_undo_it()
    {
        SignIn();
        // The old list has begun to arrive when the follow is made, so it cannot contain the new
        // person.
        var stall = rig.Backend.Faults.Stall("GET /v1/me/follows", afterBytes: 1, times: 1);
        _ = relations.RefreshAsync();
        rig.Host.StepUntil(() => stall.Hits == 1);
        Assert.True(Set(Follow, true));
        // Checked at each change event, so even a brief return to the outdated list would fail the
        // test.
        relations.Changed += () => Assert.True(relations.Contains(Follow, Person));

        stall.Lift();
        Settle();

        // One read at sign-in, the stalled one, and one more because the follow had made the
        // stalled one outdated.
        Assert.Equal(3, rig.Backend.CountRequests("GET /v1/me/follows"));
    }

    /// <summary>
    /// In turn: no nextCursor, no items, a like's timestamp in the list of follows, and a cursor
    /// that keeps leading to the same page.
    /// </summary>
    [Theory]
    [InlineData("""{"items":[],"page":{}}""")]
    [InlineData("""{"page":{"nextCursor":null}}""")]
    [InlineData("""{"items":[{"personId":"person_000002","likedAt":"2025-01-01T00:00:00Z"}],"page":{"nextCursor":null}}""")]
    [InlineData("""{"items":[],"page":{"nextCursor":"again"}}""")]
    public void A_list_that_breaks_the_contract_changes_nothing(string answer)
    {
        SignIn();
        Set(Follow, true);
        rig.Backend.Faults.Answer("GET /v1/me/follows", answer);

        rig.Host.Run(relations.RefreshAsync);

        Assert.True(relations.HasRecoverableError);
        Assert.Equal([Person], relations.State.Follows);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_list_is_read_up_to_its_size_limit_and_one_beyond_it_is_logged_with_its_status(int beyond)
    {
        SignIn();
        Set(Follow, true);
        var empty = """{"items":[],"page":{"nextCursor":null}}""";
        // Trailing spaces are valid JSON, so only the length differs: exactly the limit, or one
        // character more.
        var padded = empty.PadRight(QuestPersonRelationsApiClient.MaximumDocumentCharacters + beyond);
        rig.Backend.Faults.Answer("GET /v1/me/follows", padded);

        rig.Host.Run(relations.RefreshAsync);

        // At the limit the empty list is accepted and the follow disappears. One character beyond,
        // the read fails and the follow stays.
        Assert.Equal((beyond > 0, beyond > 0), (relations.HasRecoverableError, relations.Contains(Follow, Person)));
        var logged = rig.Host.LogLines.Last(line => line.Contains("RELATION_HTTP kind=follow method=GET", StringComparison.Ordinal));
        Assert.Contains(" status=200 ", logged, StringComparison.Ordinal);
    }

    [Fact]
    public void The_next_account_sees_nothing_of_the_earlier_one()
    {
        SignIn();
        Set(Like, true);
        rig.Backend.Faults.Stall("PUT /v1/me/follows");
        var write = relations.SetAsync(Follow, Person, true);

        rig.SignOut();
        // The write still under way ends as not done, and its failure must not appear as an error
        // once the account has gone.
        Assert.False(rig.Host.Run(() => write) || relations.IsKnown(Like) || relations.HasRecoverableError);
        Assert.Empty(CacheFiles);

        SignIn("other@calderun.test");
        Assert.True(relations.State is { Follows.Count: 0, Likes.Count: 0, LikesComplete: true, HasPendingWrites: false });
    }

    private void SignIn(string email = "viewer@calderun.test")
    {
        rig.SignIn(email);
        Settle();
    }

    /// <summary>
    /// Returns at once when no refresh is running, so call it after the step that starts one.
    /// </summary>
    private void Settle() => rig.Host.StepUntil(() => !relations.IsRefreshing);

    private bool Set(QuestPersonRelationKind kind, bool enabled, string person = Person) =>
        rig.Host.Run(() => relations.SetAsync(kind, person, enabled));
}
