namespace Calderun.Platform.Accounts;

/// <summary>The device's keystore-protected storage: one private text for each namespace, the empty one being the default.</summary>
public interface ISecureAccountStore
{
    const string Ok = "ok";
    const string Empty = "empty";

    /// <summary>The outcome of the last <see cref="Load"/>: <see cref="Ok"/>, <see cref="Empty"/> or a word for the failure.</summary>
    string? LastLoadStatus { get; }

    string? Load(string storageNamespace);

    bool Save(string text, string storageNamespace);

    bool Clear(string storageNamespace);
}
