namespace Calderun.Core.Domain;

/// <summary>Content breaks its contract: a binding is missing, or a local file is missing or damaged.</summary>
public sealed class ContentContractException(string message) : Exception(message);
