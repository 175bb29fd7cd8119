namespace Calderun.Core.Contracts;

/// <summary>Why a request failed; the message is never shown or logged.</summary>
public sealed class BackendErrorDto
{
    public string code = "";
    public string category = "";
    public string message = "";
    public bool retryable;
    public string requestId = "";
}

/// <summary>The body of a failed request.</summary>
public sealed class BackendErrorResponseDto
{
    public BackendErrorDto error = new();
}
