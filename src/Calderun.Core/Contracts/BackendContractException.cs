using System.Diagnostics.CodeAnalysis;

namespace Calderun.Core.Contracts;

/// <summary>A breach of the content API's contract, from malformed JSON to a mismatch between two documents.</summary>
public sealed class BackendContractException(string message) : Exception(message)
{
    /// <summary>Fails with <paramref name="message"/> unless the condition holds.</summary>
    public static void Require([DoesNotReturnIf(false)] bool condition, string message)
    {
        if (!condition)
        {
            throw new BackendContractException(message);
        }
    }
}
