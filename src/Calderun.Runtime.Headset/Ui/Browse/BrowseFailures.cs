namespace Calderun.Runtime.Headset.Ui.Browse;

/// <summary>How the browser's operations end badly: cancelled in silence, or with one line that names only the kind of failure.</summary>
internal static class BrowseFailures
{
    /// <returns>Whether the operation ran to its end.</returns>
    public static async Task<bool> AttemptAsync(EngineHost host, string phase, Func<Task> operation)
    {
        try
        {
            await operation();
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (Exception failure)
        {
            host.Log.Warning($"QORV_CATALOG_BROWSE phase={phase} exception_type={failure.GetType().Name}");
            return false;
        }
    }
}
