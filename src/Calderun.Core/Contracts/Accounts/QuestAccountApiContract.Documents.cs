/*
 * Holds the shapes into which the Parse methods read JSON before checking and copying the values
 * into records. The initial values matter to those checks: a missing expiresIn stays 0 and falls
 * below the least lifetime, and a missing state stays empty and matches no allowed state. Changing
 * a default can therefore change which answers are accepted.
 */
namespace Calderun.Core.Contracts.Accounts;

// The answers as they stand on the wire. A missing member leaves its field as it is initialised here.
public static partial class QuestAccountApiContract
{
    private sealed class AccountSessionDto
    {
        public string accountId = "";
        public string tokenType = "";
        public string accessToken = "";
        public int expiresIn;
        public string refreshToken = "";
        public int refreshExpiresIn;
    }

    private sealed class AccountEnvelopeDto
    {
        public AccountDto? account;
    }

    private sealed class AccountDto
    {
        public string accountId = "";
        public string status = "";
        /// <summary>
        /// Both the array and its entries may be null, and ParseGetMe refuses either; an empty
        /// array is accepted.
        /// </summary>
        public string?[]? roles;
        public ProfileDto? profile;
        public IdentityDto?[]? identities;
        public int version;
    }

    private sealed class ProfileDto
    {
        public string displayName = "";
        public string handle = "";
    }

    private sealed class IdentityDto
    {
        public string provider = "";
        public string authority = "";
    }

    private sealed class CreatorAccessEnvelopeDto
    {
        public CreatorAccessDto? creator;
    }

    private sealed class CreatorAccessDto
    {
        public string state = "";
        public string creatorId = "";
        public string displayName = "";
        public string requestId = "";
        /// <summary>
        /// May be 0, so leaving it out is accepted here, whereas an account must have a version
        /// above 0.
        /// </summary>
        public int version;
        public string reviewerMessage = "";
        public string updatedAt = "";
    }

    private sealed class ErrorEnvelopeDto
    {
        public ErrorDto? error;
    }

    private sealed class ErrorDto
    {
        public string code = "";
    }

    /// <summary>
    /// Serves both the create answer and the pending answer; only the pending one has its status
    /// checked.
    /// </summary>
    private sealed class DeviceActivationDto
    {
        public string deviceSecret = "";
        public string userCode = "";
        public string status = "";
        public int expiresIn;
        public int interval;
    }
}
