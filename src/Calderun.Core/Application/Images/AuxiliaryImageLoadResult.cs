namespace Calderun.Core.Application.Images;

/// <summary>How the request of an image slot ended.</summary>
public enum AuxiliaryImageLoadState
{
    WaitingForDeliveryContract,
    Ready,
    Failed,
    Superseded,
}

/// <summary>The outcome of an image slot's request: a payload when ready, a safe code when failed.</summary>
public sealed class AuxiliaryImageLoadResult
{
    private AuxiliaryImageLoadResult(AuxiliaryImageLoadState state, AuxiliaryImagePayload? payload = null, string safeFailureCode = "")
    {
        State = state;
        Payload = payload;
        SafeFailureCode = safeFailureCode;
    }

    public AuxiliaryImageLoadState State { get; }

    public AuxiliaryImagePayload? Payload { get; }

    public string SafeFailureCode { get; }

    public static AuxiliaryImageLoadResult Waiting() => new(AuxiliaryImageLoadState.WaitingForDeliveryContract);

    public static AuxiliaryImageLoadResult Ready(AuxiliaryImagePayload payload) => new(AuxiliaryImageLoadState.Ready, payload);

    public static AuxiliaryImageLoadResult Failed(string? safeCode) =>
        new(AuxiliaryImageLoadState.Failed, safeFailureCode: AuxiliaryImageDeliveryException.CodeOrDefault(safeCode));

    public static AuxiliaryImageLoadResult Superseded() => new(AuxiliaryImageLoadState.Superseded);
}
