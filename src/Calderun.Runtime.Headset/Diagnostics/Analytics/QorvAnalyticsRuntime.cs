/*
 * Keeps viewing analytics running only while Initialize has found the policy enabled; otherwise
 * `active` stays null and the callbacks have no effect. Initialize gathers store, session, view
 * capture and sender into one Active record, and OnUpdate drives them in turn: views are sampled,
 * the session beats, the store is pruned and due events are sent. ReconcileForeground keeps the
 * session in step with the pause state, and Deactivate takes everything down at quitting or
 * destruction.
 */
using Calderun.Core.Application.Analytics;
using Calderun.Runtime.Account;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Headset.Presence;
using Calderun.Runtime.Headset.Video.Story;

namespace Calderun.Runtime.Headset.Diagnostics.Analytics;

/// <summary>Viewing analytics on the headset. While its policy is off, as it ships, it records, stores and sends nothing.</summary>
public sealed class QorvAnalyticsRuntime : Component
{
    private const long PruneIntervalMs = 60_000;

    private Active? active;
    private long nextPruneMs;

    public QorvAnalyticsNetworkPolicy Policy { get; init; } = new();

    public void Initialize(
        CalderunBootstrap bootstrap,
        EngineVr180StoryRuntime story,
        QuestAccountSessionRuntime? account,
        EnginePortalPresenceRuntime? portal)
    {
        if (active is not null)
        {
            return;
        }

        if (Host.IsDevelopmentBuild)
        {
            // The folder is read before Task.Run, so the background task does not touch Host. This
            // cleanup does not depend on the policy.
            var dataFolder = Host.Folders.Data;
            Host.FinishBeforeQuitting(Task.Run(() => AnalyticsStore.DeleteLegacyFiles(dataFolder)));
        }

        if (Policy.Enabled)
        {
            var store = new AnalyticsStore(Host);
            var session = new AnalyticsSession(bootstrap, account, store, Policy);
            var views = new ViewCapture(bootstrap, story, portal, session);
            active = new Active(bootstrap, account, store, session, views, new AnalyticsSender(Host, account, store, session));
            account?.Changed += HandleAccountChanged;
            ReconcileForeground();
        }
    }

    public void SuspendForPortalViewing() => active?.Views.DiscardViews();

    protected override void OnUpdate()
    {
        // Matches a null `active` as well as portal viewing, so sampling, beats, pruning and
        // sending all stand still during portal viewing.
        if (active is not { Bootstrap.IsPortalViewing: false })
        {
            return;
        }

        ReconcileForeground();
        active.Views.Update();
        active.Session.BeatWhenDue();
        // nextPruneMs starts at 0, so the first update that gets here prunes; a prune at 5,000 ms
        // puts the next at 65,000 ms or later.
        if (active.Session.MonotonicMs >= nextPruneMs)
        {
            nextPruneMs = active.Session.MonotonicMs + PruneIntervalMs;
            active.Store.Prune();
        }

        if (!Host.IsPaused)
        {
            active.Sender.SendWhenDue();
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            active?.Views.Interrupt();
        }
    }

    protected override void OnApplicationPause(bool paused) => ReconcileForeground();

    // At quitting, before anything is destroyed, the players can still tell where the views ended.
    protected override void OnApplicationQuit() => Deactivate();

    protected override void OnDestroy() => Deactivate();

    private void ReconcileForeground()
    {
        // Equal flags mean work to do: paused with an open session ends it, unpaused with a closed
        // one begins it. Unequal flags are already consistent, so repeated calls do nothing.
        if (active is null || Host.IsPaused != active.Session.IsOpen)
        {
            return;
        }

        if (Host.IsPaused)
        {
            active.Sender.Cancel();
            active.Views.GoToBackground();
            active.Session.End(AnalyticsEndReasons.SessionBackgrounded);
        }
        else
        {
            active.Sender.Restart();
            active.Session.Begin();
        }
    }

    private void HandleAccountChanged()
    {
        if (active is null || active.Session.CurrentScope == active.Session.OwnerScope)
        {
            return;
        }

        active.Store.Release(active.Session.CurrentScope);
        // Views end before the session, because their closing events go through it.
        // ReconcileForeground then begins a new session unless the host is paused.
        active.Views.EndViews(AnalyticsEndReasons.UserExit);
        active.Session.End(AnalyticsEndReasons.SessionNormal);
        ReconcileForeground();
    }

    private void Deactivate()
    {
        if (active is null)
        {
            return;
        }

        active.Sender.Cancel();
        active.Account?.Changed -= HandleAccountChanged;
        // Dispose only detaches event handlers, so EndViews can still read the players afterwards.
        // Clearing `active` last turns a second call, from OnDestroy after quitting, into a no-op.
        active.Views.Dispose();
        active.Views.EndViews(AnalyticsEndReasons.AppBackgrounded);
        active.Session.End(AnalyticsEndReasons.SessionNormal);
        active = null;
    }

    private sealed record Active(
        CalderunBootstrap Bootstrap,
        QuestAccountSessionRuntime? Account,
        AnalyticsStore Store,
        AnalyticsSession Session,
        ViewCapture Views,
        AnalyticsSender Sender);
}
