namespace Calderun.Platform.Xr;

/// <summary>A press of the report button, or the platform's failure to deliver one.</summary>
public readonly record struct ReportRequest(bool IsError);

/// <summary>Whether the application took a report over or leaves it to the platform.</summary>
public enum ReportRequestResponse
{
    Handled,
    Unavailable,
}

/// <summary>The button in the system menu with which a viewer reports what the application shows.</summary>
public interface IReportButton
{
    event Action<ReportRequest>? Pressed;

    void Respond(ReportRequestResponse response);
}
