namespace Calderun.Platform.Xr;

/// <summary>Whether the play area's boundary may be drawn, with OpenXR's numbers.</summary>
public enum BoundaryVisibility
{
    NotSuppressed = 1,
    Suppressed = 2,
}

/// <summary>The boundary of the play area.</summary>
public interface IBoundary
{
    const int Success = 0;

    /// <summary>A success code by which the runtime declines to suppress the boundary.</summary>
    const int SuppressionNotAllowed = 1000528000;

    BoundaryVisibility Visibility { get; }

    /// <summary>Returns an OpenXR result code, negative for a failure.</summary>
    int RequestVisibility(BoundaryVisibility visibility);
}
