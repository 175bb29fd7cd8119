namespace Calderun.Core.Application.Images;

/// <summary>How the request of an image slot ended.</summary>
public enum AuxiliaryImageLoadState
{
    WaitingForDeliveryContract,
    Ready,
    Failed,
    Superseded,
}

/// <summary>
/// The outcome of an image slot's request: a payload when ready, a safe code when failed, and the failure itself where it was
/// no refusal of the delivery's, for the slot to tell.
/// </summary>
public sealed class AuxiliaryImageLoadResult
{
    private AuxiliaryImageLoadResult(
        AuxiliaryImageLoadState state, AuxiliaryImagePayload? payload = null, string safeFailureCode = "", Exception? fault = null)
    {
        State = state;
        Payload = payload;
        SafeFailureCode = safeFailureCode;
        Fault = fault;
    }

    public AuxiliaryImageLoadState State { get; }

    public AuxiliaryImagePayload? Payload { get; }

    public string SafeFailureCode { get; }

    public Exception? Fault { get; }

    public static AuxiliaryImageLoadResult Waiting() => new(AuxiliaryImageLoadState.WaitingForDeliveryContract);

    public static AuxiliaryImageLoadResult Ready(AuxiliaryImagePayload payload) => new(AuxiliaryImageLoadState.Ready, payload);

    public static AuxiliaryImageLoadResult Failed(string? safeCode, Exception? fault = null) =>
        new(AuxiliaryImageLoadState.Failed, safeFailureCode: AuxiliaryImageDeliveryException.CodeOrDefault(safeCode), fault: fault);

    public static AuxiliaryImageLoadResult Superseded() => new(AuxiliaryImageLoadState.Superseded);
}
