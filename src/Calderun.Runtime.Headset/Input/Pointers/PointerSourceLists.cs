/*
 * Returns the first controller pointer of the given hand in list order, ignoring hand-tracking
 * pointers, or null if none matches.
 */
using Calderun.Core.Domain;

namespace Calderun.Runtime.Headset.Input.Pointers;

/// <summary>Look-ups among the scene's pointers.</summary>
public static class PointerSourceLists
{
    public static QorvPointerSource? ControllerOf(this IEnumerable<QorvPointerSource> sources, HandSide hand) =>
        sources.FirstOrDefault(source => source.Modality == QorvInputModality.Controller && source.Hand == hand);
}
