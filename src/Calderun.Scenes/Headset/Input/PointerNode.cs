using Calderun.Core.Domain;
using Calderun.Platform.Input;
using Calderun.Runtime.Headset.Input;
using Calderun.Runtime.Headset.Input.Pointers;

namespace Calderun.Scenes.Headset.Input;

/// <summary>One controller or hand with its ray. Its parent must be the tracking space.</summary>
public sealed class PointerNode : Node
{
    public PointerNode(HandSide hand, QorvInputModality modality, QorvInteractionSettings settings)
        : base($"{hand} {modality}")
    {
        var id = $"{hand}-{modality}".ToLowerInvariant();
        Source.ConfigureForAuthoring(id, modality, hand, settings, Add(new RayInteractor()), Add(new RayLineVisual()));
        Add(Source);
    }

    public QorvPointerSource Source { get; } = new();
}
