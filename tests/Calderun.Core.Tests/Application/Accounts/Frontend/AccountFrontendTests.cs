/*
 * Tests the account front end without a network: the sign-in state machine, the list of likes, and
 * the texts shown for accounts and paid channels. The state machine tests hand it a service whose
 * answer the test controls, then compare the result with the machine's state, page, session or
 * log. The other tests call the library or the presentation helpers directly and share only the
 * immutable sample session.
 */
using Calderun.Core.Application.Accounts;
using Calderun.Core.Application.Accounts.Frontend;
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Diagnostics;

namespace Calderun.Core.Tests.Application.Accounts.Frontend;

public sealed class AccountFrontendTests
{
    /// <summary>
    /// The untidy values are deliberate: one provider in two spellings, a null identity and a
    /// padded role, which the presentation test must see through.
    /// </summary>
    private static readonly AccountSession Session = new(
        new AccountProfile("id", "Ada", "", "", ""),
        null,
        "id",
        [new("META", "a"), new(" meta ", "b"), null, new("EMAIL", "c")],
        [" admin "],
        isDevelopmentFixture: false);

    /// <summary>
    /// The first three rows are refused for their input: a blank identifier, an empty password, a
    /// trailing space. The last has acceptable input, so its refusal comes from the unavailable
    /// service and gives a different state.
    /// </summary>
    [Theory]
    [InlineData(" ", "secret", AccountOperationError.IdentifierRequired, AccountFrontendState.RecoverableError)]
    [InlineData("ada", "", AccountOperationError.PasswordRequired, AccountFrontendState.RecoverableError)]
    [InlineData("ada ", "secret", AccountOperationError.LeadingOrTrailingWhitespace, AccountFrontendState.RecoverableError)]
    [InlineData("ada", "secret", AccountOperationError.ServiceUnavailable, AccountFrontendState.ProviderUnavailable)]
    public async Task A_refused_submission_drops_the_session(
        string identifier, string password, AccountOperationError error, AccountFrontendState state)
    {
        var machine = new QorvAccountFrontendStateMachine(new UnavailableQorvAccountService(), new Log());
        // Restoring a session first gives the refusal something to drop; otherwise the null below
        // would prove nothing.
        machine.RestoreSession(Session);

        var result = await machine.SubmitCredentialsAsync(identifier, password, default);

        Assert.Equal((error, error, state, null), (result.Error, machine.LastError, machine.State, machine.Session));
    }

    [Fact]
    public async Task A_submission_in_flight_blocks_the_pages_and_then_opens_the_hub()
    {
        var answer = new TaskCompletionSource<AccountOperationResult>();
        var machine = new QorvAccountFrontendStateMachine(new Service(answer.Task), new Log());
        // Not awaited, because the answer is still open: the machine stays in Submitting while the
        // next lines try to navigate and to submit again.
        var first = machine.SubmitCredentialsAsync("ada", "secret", default);

        machine.Navigate(AccountPage.Likes);
        // This await must finish before the answer is set, so a duplicate has to be refused
        // without waiting for the service.
        Assert.Equal(AccountOperationError.DuplicateSubmission, (await machine.SubmitCredentialsAsync("ada", "secret", default)).Error);
        Assert.Equal((AccountFrontendState.Submitting, AccountPage.SignIn), (machine.State, machine.Page));

        answer.SetResult(AccountOperationResult.Success(Session));
        await first;
        Assert.Equal((AccountFrontendState.SignedIn, AccountPage.Hub), (machine.State, machine.Page));
    }

    [Fact]
    public async Task A_service_that_fails_is_a_recoverable_error_and_says_how_it_failed()
    {
        var log = new Log();
        var machine = new QorvAccountFrontendStateMachine(new Service(Task.FromException<AccountOperationResult>(new IOException())), log);

        var result = await machine.SubmitCredentialsAsync("ada", "secret", default);

        Assert.Equal((AccountOperationError.RecoverableFailure, AccountFrontendState.RecoverableError), (result.Error, machine.State));
        // The log line carries the stage and the exception's type, not its message.
        Assert.Equal(["QORV_ACCOUNT_FRONTEND_FAULT stage=sign-in exception_type=IOException"], log.Lines);
    }

    [Fact]
    public void A_library_list_drops_blanks_and_duplicates_and_can_be_filtered_in_place()
    {
        var library = new InMemoryAccountLibraryRepository();

        library.ReplaceLikes(["a", "a", " ", null, "b", "c"]);
        // Where is lazy, so the old likes are read only while ReplaceLikes runs. An implementation
        // that cleared a live list before reading its argument would end up empty here instead of
        // with a and c.
        library.ReplaceLikes(library.Likes.Where(id => id != "b"));

        Assert.Equal(["a", "c"], library.Likes);
    }

    [Fact]
    public void Identities_and_roles_are_shown_whatever_their_spelling()
    {
        // META and " meta " count as one provider and the null is skipped, which leaves two names.
        Assert.Equal("META · EMAIL", QuestAccountPresentation.ConnectionSummary(Session));
        Assert.True(QuestAccountPresentation.IsCreator(Session));
    }

    [Theory]
    [InlineData(false, " ", "USD", true, "Paid channel · USD 1234.50/month", "and unlock the videos.")]
    [InlineData(true, "林", "USD", false, "林 · USD 1234.50/月", "购买暂未开放。")]
    [InlineData(false, "Lin", "EUR", false, "Lin", "Purchasing is not available yet.")]
    public void The_guide_names_a_monthly_dollar_price_and_a_closed_checkout(
        bool chinese, string channel, string currency, bool checkout, string first, string last)
    {
        // The amount is in hundredths: 123450 becomes 1234.50, without a thousands separator. A
        // blank channel gets a general name, and the euro row shows the channel with no price.
        var lines = PaidPlaybackPresentation.SubscriptionGuide(chinese, channel, true, checkout, 123450, currency, "MONTH").Split('\n');

        Assert.Equal((first, last), (lines[0], lines[^1]));
    }

    /// <summary>
    /// The search covers the outermost exception and seven below it: with seven wrappers the 403 is
    /// the eighth and is found, with eight it is the ninth and is not. A bare 402 is no
    /// authorization failure.
    /// </summary>
    [Theory]
    [InlineData(403, 7, true)]
    [InlineData(403, 8, false)]
    [InlineData(402, 0, false)]
    public void An_authorization_failure_is_found_through_seven_wrappers(int status, int wrappers, bool expected)
    {
        Exception refusal = new QorvBackendException(QorvBackendFailureKind.Http, status, null, false, null, "");

        // Each round wraps the previous exception in a new one, so zero rounds leave the refusal
        // itself.
        var error = Enumerable.Range(0, wrappers).Aggregate(refusal, (inner, _) => new InvalidOperationException("", inner));

        Assert.Equal(expected, PaidPlaybackPresentation.IsAuthorizationFailure(error));
    }

    /// <summary>
    /// Every operation returns the one task given, so the test decides when and how the service
    /// answers.
    /// </summary>
    private sealed class Service(Task<AccountOperationResult> answer) : IQorvAccountService
    {
        public bool IsConfigured => true;

        public Task<AccountOperationResult> SignInAsync(string identifier, string password, CancellationToken cancellationToken) => answer;

        public Task<AccountOperationResult> CreateAccountAsync(
            string email, string username, string password, CancellationToken cancellationToken) => answer;

        public Task<AccountOperationResult> BeginPasswordRecoveryAsync(string identifier, CancellationToken cancellationToken) => answer;
    }

    private sealed class Log : IFailureLog
    {
        public List<string> Lines { get; } = [];

        public void Warning(string line) => Lines.Add(line);
    }
}
