using Calderun.Desktop.Input;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Runtime.Mobile;

namespace Calderun.EndToEnd.Tests.Robustness;

/// <summary>The random walk on a phone, in the hand and in a cardboard viewer.</summary>
internal sealed class PhoneWalk(Phone app, int seed) : RandomWalk(app, seed)
{
    protected override bool IsWithPerson => IsInFeed && app.Shell.Playback is { IsReady: true, State.Playing: true };

    private bool IsInFeed => app.Page == PhonePage.None && app.Shell is { IsCardboard: false, Film.IsOpen: false };

    protected override void StepBack()
    {
        if (TryClick("Allow") || (IsInFeed && (TryClick("Retry") || (app.PersonId is null && TryClick("For you")))))
        {
            return;
        }

        Press(Key.Escape);
    }
}
