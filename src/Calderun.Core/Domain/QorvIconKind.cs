/*
 * Names the icons that can be chosen, with None first so that an unset field, being zero, shows
 * None.
 */
namespace Calderun.Core.Domain;

/// <summary>The icons of the interface.</summary>
public enum QorvIconKind
{
    None,
    PlayCircle,
    Lock,
    CheckCircle,
    Clock,
    Heart,
    HeartFilled,
    PersonPlus,
    PersonCheck,
    Grid,
    LocationPin,
    Camera,
    Close,
    Pin,
    ChevronLeft,
    ChevronRight,
    Pause,
    Comment,
    Star,
    Play,
    Captions,
    Search,
}
