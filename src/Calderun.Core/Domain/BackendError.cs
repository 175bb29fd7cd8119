namespace Calderun.Core.Domain;

/// <summary>An error as the back end reports it, without its free-form message.</summary>
public sealed class BackendError
{
    public string code = "";
    public string category = "";
    public bool retryable;
    public string requestId = "";
}
