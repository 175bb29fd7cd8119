/*
 * Holds the chosen clip length and range, and keeps the sheet's buttons, sign-in prompt and start
 * label in step with them. A press stores its option and calls RefreshOptions, which redraws
 * everything from the two fields. Confirm turns the fields into the options for a session. The
 * choice lasts as long as this object does.
 */
using Calderun.Core.Application.PortalViewing;
using Calderun.Runtime.Account.Relations;
using Calderun.Runtime.Localization;

namespace Calderun.Runtime.Headset.Ui.Player.Viewing;

/// <summary>The setup sheet: the viewer's choice of clip length and range, which lasts from one session to the next.</summary>
internal sealed class PortalViewingSetup
{
    /// <summary>
    /// Paired with the view's buttons by position, so the order here must match theirs. Zip drops
    /// whatever has no partner.
    /// </summary>
    private static readonly PortalDuration[] Durations =
        [PortalDuration.Seconds10, PortalDuration.Seconds30, PortalDuration.Seconds60, PortalDuration.FullVideo];

    /// <summary>
    /// Follows the order of the enum's values, so a new or renumbered value shifts which button
    /// stands for which range.
    /// </summary>
    private static readonly PortalScope[] Scopes = Enum.GetValues<PortalScope>();

    private readonly QorvLocalizationRuntime strings;
    private readonly PortalSetupView view;
    private readonly QuestPersonRelationsRuntime? relations;
    private PortalDuration duration = PortalViewingOptions.Default.Duration;
    private PortalScope scope = PortalViewingOptions.Default.Scope;

    public PortalViewingSetup(QorvLocalizationRuntime strings, PortalSetupView view, QuestPersonRelationsRuntime? relations)
    {
        (this.strings, this.view, this.relations) = (strings, view, relations);
        Offer(view.Durations, Durations, chosen => duration = chosen);
        Offer(view.Scopes, Scopes, chosen => scope = chosen);
    }

    /// <summary>
    /// Missing relations count as a guest. It is worked out on each read, so signing in takes
    /// effect at the next refresh.
    /// </summary>
    private bool NeedsSignIn => PortalScopePolicy.NeedsAccount(scope) && relations is not { IsRealAccount: true };

    /// <summary>The options to start with. A range that needs an account gives way to all films for a guest.</summary>
    public PortalViewingOptions Confirm()
    {
        // The change is stored, not just returned: a guest with 30 seconds and a range that needs
        // an account gets 30 seconds of All, and All stays chosen afterwards.
        scope = NeedsSignIn ? PortalScope.All : scope;
        return new(duration, scope);
    }

    public void RefreshOptions()
    {
        foreach (var (button, option) in view.Durations.Zip(Durations))
        {
            button.Show(strings.NameOf(option), chosen: option == duration);
        }

        foreach (var (button, option) in view.Scopes.Zip(Scopes))
        {
            button.Show(strings.NameOf(option), chosen: option == scope);
        }

        view.Login.Node.SetActive(NeedsSignIn);
        view.StartLabel.Text = NeedsSignIn ? strings.Pick("Continue free mode", "继续免费模式") : strings.Pick("Start", "开始播放");
        // Clears the text when no sign-in is needed, which also removes an earlier message that
        // nothing can play.
        view.Copy.Text = NeedsSignIn
            ? strings.Pick("Sign in to choose followed or purchased content.", "登录后可选择已关注或已购买内容。")
            : "";
    }

    /// <summary>
    /// Stands only until the next RefreshOptions, so it has to be called after one.
    /// </summary>
    public void SayNothingCanPlay() => view.Copy.Text = strings.Pick(
        "No playable content in this range. Choose another range or go back.",
        "此范围暂时没有可播放内容。请换一个范围，或返回。");

    private void Offer<T>(IReadOnlyList<PortalOptionView> buttons, T[] options, Action<T> choose)
    {
        foreach (var (button, option) in buttons.Zip(options))
        {
            button.Button.Clicked += () =>
            {
                choose(option);
                // Redraws all the buttons, not just the one pressed, so the former choice loses
                // its mark and the sign-in prompt follows the new range.
                RefreshOptions();
            };
        }
    }
}
