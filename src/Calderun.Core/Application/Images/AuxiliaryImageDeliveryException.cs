namespace Calderun.Core.Application.Images;

/// <summary>A failure to deliver an image; its message is its safe code.</summary>
public sealed class AuxiliaryImageDeliveryException(string? safeCode, Exception? innerException = null)
    : Exception(CodeOrDefault(safeCode), innerException)
{
    internal const string DefaultCode = "AUX_IMAGE_LOAD_FAILED";

    public string SafeCode => Message;

    internal static string CodeOrDefault(string? safeCode) => string.IsNullOrWhiteSpace(safeCode) ? DefaultCode : safeCode;
}
