namespace Calderun.Runtime.Video.Compositor;

/// <summary>The composition depths that put the application's layers in order, and the patience of the passthrough recovery.</summary>
public static class Media3OvrLayerContract
{
    public const int PlayerUiDepth = 0;
    public const int PortalVideoDepth = 10;
    public const int Vr180VideoDepth = 10;
    public const int PassthroughDepth = 100;
    public const float PassthroughResumeObservationSeconds = 6f;
    public const float PassthroughShutdownTimeoutSeconds = 3f;
    public const float PassthroughRecoveryTimeoutSeconds = 8f;

    public static bool IsInFrontOf(int foregroundDepth, int backgroundDepth) => foregroundDepth < backgroundDepth;
}
