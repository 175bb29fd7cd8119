using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Images;

/// <summary>The encoded bytes of an image, which can exist only if they match the size and digest of their identity.</summary>
public sealed class AuxiliaryImagePayload
{
    public AuxiliaryImagePayload(
        AuxiliaryImageDefinition identity, byte[] bytes, long deliveryMilliseconds = 0, long bodyMilliseconds = 0, bool fromDisk = false)
    {
        ArgumentNullException.ThrowIfNull(identity);
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0 || bytes.Length != identity.backendSizeBytes)
        {
            throw new ArgumentException("Auxiliary image bytes do not match the declared identity.", nameof(bytes));
        }

        if (!Sha256Hex.Matches(bytes, identity.backendChecksumSha256))
        {
            throw new ArgumentException("Auxiliary image bytes failed checksum verification.", nameof(bytes));
        }

        Identity = identity;
        Bytes = bytes;
        DeliveryMilliseconds = deliveryMilliseconds;
        BodyMilliseconds = bodyMilliseconds;
        FromDisk = fromDisk;
    }

    /// <summary>The catalogue's own image object, or another object when a browse cover was delivered in its place.</summary>
    public AuxiliaryImageDefinition Identity { get; }

    /// <summary>PNG or JPEG, shared between caches and callers and never modified.</summary>
    public byte[] Bytes { get; }

    public long DeliveryMilliseconds { get; }

    public long BodyMilliseconds { get; }

    public bool FromDisk { get; }
}
