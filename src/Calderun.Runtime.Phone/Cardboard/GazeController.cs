using Calderun.Runtime.Phone.Cardboard.Room;

namespace Calderun.Runtime.Phone.Cardboard;

/// <summary>
/// Finds the control that is looked at and fires it: every time the trigger is pulled, and once when the gaze has rested on it or
/// has reached it with the trigger held, until the gaze leaves it.
/// </summary>
public sealed class GazeController(QorvMobilePlayer shell, VrReticle reticle) : PhonePart(shell)
{
    private const float ScrollDelaySeconds = 0.5f;
    private const float TremorDegrees = 2;

    private readonly List<GazeTarget> targets = [];
    private float gazeStarted;
    private Quaternion? headWhenViewChanged;

    public GazeTarget? Target { get; private set; }

    /// <summary>Whether the target has fired since the gaze reached it.</summary>
    public bool HasFired { get; private set; }

    /// <summary>Between targets equally far away, the one registered first wins.</summary>
    public void Register(GazeTarget target) => targets.Add(target);

    public void Aim(Ray ray)
    {
        if (headWhenViewChanged is { } before && Quaternion.Angle(before, Shell.Viewer.Node.Rotation) > TremorDegrees)
        {
            headWhenViewChanged = null;
        }

        var (found, nearest) = (default(GazeTarget), GazeTarget.Reach);
        foreach (var candidate in targets)
        {
            // A like is locked while it is being saved. Were the gaze to lose it meanwhile, a steady look would take it back.
            var isAvailable = candidate.Button.IsInteractable || (candidate == Target && HasFired);
            if (isAvailable && GazeTarget.TryGazeHit(ray, candidate.Button.RectNode) is { } distance && distance < nearest)
            {
                (found, nearest) = (candidate, distance);
            }
        }

        // A control that takes the place of the one just fired, as "Previous film" does of "Keep watching", needs a look of its own.
        var isReplaced = HasFired && Target is { Button.Node.ActiveInHierarchy: false };
        SetTarget(found);
        HasFired |= isReplaced && found is not null;
    }

    public void Dwell(Ray ray, bool pulled, bool held)
    {
        if (Target is not { } target || !GazeTarget.TryVrPoint(ray, target.Button.RectNode, out var point, out _))
        {
            reticle.ShowDwell(0);
            return;
        }

        if (target.Track?.Invoke(point.X) == true || (headWhenViewChanged is not null && !HasFired))
        {
            RestartDwell();
        }

        var elapsed = HasFired ? 0 : Now - gazeStarted;
        reticle.ShowDwell(elapsed);
        if (target.Scroll is { } view)
        {
            if (pulled || held || elapsed >= ScrollDelaySeconds)
            {
                RoomScrolling.ScrollRoomByGaze(view, goal: point.Y, Host.Time.DeltaTime);
            }
        }
        else if (pulled || (!HasFired && (held || elapsed >= target.DwellSeconds)))
        {
            Fire();
        }
    }

    public void Fire()
    {
        HasFired = true;
        Target?.Action();
    }

    public void RestartDwell()
    {
        (gazeStarted, HasFired) = (Now, false);
        reticle.ShowDwell(0);
    }

    /// <summary>What a new view brings under a resting gaze was not chosen, so no dwell begins until the head has moved.</summary>
    public void Forget()
    {
        headWhenViewChanged = Shell.Viewer.Node.Rotation;
        SetTarget(null);
    }

    private void SetTarget(GazeTarget? target)
    {
        if (target != Target)
        {
            var previous = Target;
            Target = target;
            previous?.HighlightVrTarget(false);
            RestartDwell();
            target?.HighlightVrTarget(true);
        }
    }
}
