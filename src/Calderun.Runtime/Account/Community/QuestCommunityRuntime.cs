/*
 * Holds the community state of one story at a time and raises Changed as it moves. Events of the
 * flow and of the account lead to Rebind, which starts BindExperienceAsync without waiting for it;
 * that resets the context, sends the request and ends in TakeState or FailBinding. ResetContext
 * raises generation and cancels the shared requests, so that an answer for an earlier story or
 * account is dropped. ConfigureForAuthoring supplies the flow, the session and the origin, and
 * event handlers are attached only while the component is enabled.
 */
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Community;
using Calderun.Core.Application.Flow;
using Calderun.Core.Domain;
using Calderun.Runtime.Release;

namespace Calderun.Runtime.Account.Community;

/// <summary>
/// The community of the story being watched: its counts, its comments and the viewer's draft. Given the flow's selection it follows the flow;
/// without one its owner binds it. Failures show as a code in <see cref="LastErrorCode"/>.
/// </summary>
public sealed partial class QuestCommunityRuntime : Component
{
    public const string AuthRequiredCode = "ACCOUNT_AUTH_REQUIRED";
    public const string InvalidRequestCode = "ACCOUNT_INVALID_REQUEST";
    public const string UnavailableCode = "ACCOUNT_COMMUNITY_UNAVAILABLE";

    private readonly List<QuestCommunityComment> comments = [];
    private IFlowSelection? bootstrap;
    private QuestAccountSessionRuntime? accountSession;
    private string accountApiOrigin = DefaultAccountApiOrigin;
    private CancellationTokenSource? requests;
    /// <summary>
    /// Goes up with each ResetContext, even when the same story is bound again, so a context
    /// captured before the reset is told apart although its story and account are the same.
    /// </summary>
    private int generation;
    private (string Id, bool IsFixture) knownAccount = ("", false);

    public event Action? Changed;

    public event Action? SignInRequired;

    public static string DefaultAccountApiOrigin => ProductionOrigins.Default.Account;

    /// <summary>Empty while no story is bound.</summary>
    public string ExperienceId { get; private set; } = "";

    public QuestCommunityLoadState State { get; private set; }

    public QuestCommunityState? Community { get; private set; }

    public IReadOnlyList<QuestCommunityComment> Comments => comments;

    public string NextCursor { get; private set; } = "";

    /// <summary>Empty when the last operation succeeded.</summary>
    public string LastErrorCode { get; private set; } = "";

    /// <summary>
    /// Still false while a story loads or after its load failed: ExperienceId is set at once,
    /// Community only when an answer is taken.
    /// </summary>
    public bool IsBound => Community is not null;

    public bool IsDevelopmentFixture => accountSession is { IsFixtureSession: true };

    public bool CanWrite => accountSession is { IsVerifiedServerSession: true };

    public bool CommentsEnabled { get; init; } = QorvDistributionProfile.CommentsEnabled;

    private string AccountId => accountSession?.Session?.AccountId ?? "";

    public void ConfigureForAuthoring(IFlowSelection? bootstrap, QuestAccountSessionRuntime? accountSession, string? accountApiOrigin)
    {
        // The handlers must come off while the fields still hold the old objects; later there
        // would be no reference left to remove them from, and the old session would go on driving
        // this component.
        Unsubscribe();
        (this.bootstrap, this.accountSession) = (bootstrap, accountSession);
        ConfigureStoreAccountApiOriginForBuild(accountApiOrigin);
        if (IsActiveAndEnabled)
        {
            Subscribe();
        }
    }

    /// <summary>
    /// A null origin becomes empty text and so replaces the default instead of keeping it.
    /// </summary>
    public void ConfigureStoreAccountApiOriginForBuild(string? accountApiOrigin) => this.accountApiOrigin = accountApiOrigin?.Trim() ?? "";

    /// <summary>Loads a story's community. Binding the same story again is the way to retry, and keeps the draft.</summary>
    public async Task BindExperienceAsync(string? experienceId)
    {
        // The reset comes before any check, so an empty id also drops the former story and cancels
        // its request.
        BeginContext(experienceId ?? "");
        if (string.IsNullOrWhiteSpace(experienceId) || Api is not { } api)
        {
            FailBinding(UnavailableCode);
            return;
        }

        if (IsDevelopmentFixture)
        {
            TakeState(CommunityFixture.State(experienceId));
            return;
        }

        // Taken once, after the reset. Reading RequestToken again later could return the token of
        // a newer bind, and the checks below would then pass for an outdated one.
        var token = RequestToken;
        State = QuestCommunityLoadState.Loading;
        Changed?.Invoke();
        try
        {
            var answer = await api.GetByExperienceAsync(experienceId, await GetOptionalTokenAsync(token), token);
            token.ThrowIfCancellationRequested();
            TakeState(answer);
        }
        catch (Exception error)
        {
            // A cancelled request may also fail with some other exception, so the token is asked
            // too; otherwise an outdated bind would write its error over the newer story.
            if (error is not OperationCanceledException && !token.IsCancellationRequested)
            {
                FailBinding(CodeOf(error));
            }
        }
    }

    public void UnbindExperience()
    {
        if (ExperienceId.Length > 0)
        {
            PendingAction = QuestCommunityPendingAction.None;
            ClearContext();
        }
    }

    protected override void OnEnable()
    {
        Subscribe();
        if (bootstrap is { State: AppState.StoryPlaying })
        {
            Rebind(bootstrap.SelectedExperienceId);
        }
    }

    protected override void OnDisable()
    {
        Unsubscribe();
        CancelRequests();
    }

    protected override void OnDestroy() => CancelRequests();

    private void Subscribe()
    {
        bootstrap?.StateChanged += OnAppStateChanged;
        bootstrap?.ExperienceSelected += OnExperienceSelected;
        accountSession?.Changed += FollowAccount;
        // The account may have changed while no handler was attached, and no event will tell of
        // that now.
        FollowAccount();
    }

    private void Unsubscribe()
    {
        bootstrap?.StateChanged -= OnAppStateChanged;
        bootstrap?.ExperienceSelected -= OnExperienceSelected;
        accountSession?.Changed -= FollowAccount;
    }

    private void OnAppStateChanged(AppState state)
    {
        if (state == AppState.StoryPlaying)
        {
            Rebind(bootstrap?.SelectedExperienceId);
        }
        else if (state != AppState.PersonActive)
        {
            // PersonActive reaches neither branch, so the bound story and its comments stay as
            // they are.
            ClearContext();
        }
    }

    private void OnExperienceSelected(ExperienceDefinition? experience) => Rebind(experience?.id);

    private void FollowAccount()
    {
        var previous = knownAccount;
        knownAccount = (AccountId, IsDevelopmentFixture);
        // The session raises Changed for other things too, such as creator access being loaded.
        // The pair is then the same, and nothing is reloaded.
        if (knownAccount == previous)
        {
            return;
        }

        var hasPendingAction = PendingAction != QuestCommunityPendingAction.None;
        // Decided before the rebind below, because BeginContext sees an unchanged story id there
        // and would not forget the unsent work itself.
        if (!QuestCommunityAccountTransitionPolicy.PreservePendingGuestLogin(
            previous.Id, previous.IsFixture, knownAccount.Id, knownAccount.IsFixture, hasPendingAction, ExperienceId))
        {
            ForgetUnsentWork();
        }

        if (ExperienceId.Length > 0)
        {
            Rebind(ExperienceId);
        }
    }

    private void Rebind(string? experienceId) => Host.Forget(BindExperienceAsync(experienceId));

    private void BeginContext(string experienceId)
    {
        if (experienceId != ExperienceId)
        {
            // For the same story, the other branch keeps a pending comment only if the loaded
            // community has its content id. After a failed load Community is null, so the pending
            // comment goes.
            ForgetUnsentWork();
        }
        else if (Community?.ExperienceId != experienceId || Community.ContentId != pendingComment?.ContentId)
        {
            pendingComment = null;
        }

        ResetContext(experienceId);
        LastErrorCode = "";
    }

    /// <summary>
    /// Leaves unsent work alone, but ExperienceId is empty afterwards, so the next bind of a story,
    /// even of the same one, counts as a change and forgets it.
    /// </summary>
    private void ClearContext()
    {
        ResetContext("");
        Changed?.Invoke();
    }

    private void ResetContext(string experienceId)
    {
        generation++;
        CancelRequests();
        comments.Clear();
        (ExperienceId, Community, NextCursor, State) = (experienceId, null, "", QuestCommunityLoadState.Idle);
    }

    private void TakeState(QuestCommunityState state)
    {
        Community = confirmedState = state;
        State = QuestCommunityLoadState.Ready;
        Announce();
    }

    private void FailBinding(string errorCode)
    {
        State = QuestCommunityLoadState.RecoverableError;
        Announce(errorCode);
    }

    /// <summary>Tells the panels how an operation ended; no code means success.</summary>
    private void Announce(string errorCode = "")
    {
        LastErrorCode = errorCode;
        Changed?.Invoke();
    }
}
