using Calderun.Core.Application.Accounts;
using Calderun.Core.Application.Accounts.SignIn;

namespace Calderun.Runtime.Phone.Services;

/// <summary>How far signing in by e-mail has come. From <see cref="InvalidCode"/> on, the states are errors.</summary>
public enum EmailStatus
{
    Idle,
    Sending,
    Sent,
    Verifying,
    InvalidCode,
    Wait,
    NetworkError,
    Unavailable,

    /// <summary>The service refused the address.</summary>
    InvalidAddress,
}

/// <summary>Signs in with a code sent by e-mail, and out again, one operation at a time.</summary>
public sealed class EmailSignIn(QorvMobilePlayer shell) : PhonePart(shell)
{
    public const int CodeLength = 6;

    private const int ResendSeconds = 60;
    private const int ShortestWaitSeconds = 30;

    private string challengedEmail = "";
    private (string Address, string Key)? unansweredRequest;

    // Each wait belongs to the address that it was given for: another address may be sent a code at once.
    private readonly Dictionary<string, double> resendWaits = new(StringComparer.OrdinalIgnoreCase);
    private double verifyLockedUntil;

    /// <summary>Raised when the code that was typed no longer belongs to anything.</summary>
    public event Action? CodeOutdated;

    /// <summary>Raised after signing in, when nothing that was typed is needed any more.</summary>
    public event Action? Completed;

    public EmailStatus Status { get; private set; }

    public bool IsBusy { get; private set; }

    public bool IsLocked => IsBusy || Shell.Account is not { IsRestorePending: false };

    public bool IsCodeRequested => challengedEmail.Length > 0;

    /// <summary>How long the service refuses the code that was sent, after too many wrong ones.</summary>
    public int SecondsUntilVerify => IsCodeRequested ? SecondsUntil(verifyLockedUntil) : 0;

    public int SecondsUntilResend(string address) => SecondsUntil(resendWaits.GetValueOrDefault(address));

    public bool CanSend(string address) => !IsLocked && SecondsUntilResend(address) == 0 && MailboxAddresses.IsPlain(address);

    public bool CanVerify(string code) =>
        !IsLocked && IsCodeRequested && SecondsUntilVerify == 0 && code.Length == CodeLength && code.All(char.IsAsciiDigit);

    public void EmailAddressChanged(string address)
    {
        if (!IsSameAddress(address, challengedEmail))
        {
            (challengedEmail, Status) = ("", EmailStatus.Idle);
            CodeOutdated?.Invoke();
        }
    }

    /// <summary>
    /// Drops what the last operation came to, when the viewer comes back to the form or is sent to it for a reason of its own.
    /// What still holds stays: an operation under way, a code that waits to be typed, a wait that has not run out.
    /// </summary>
    public void ForgetOutcome(string address)
    {
        var holds = IsBusy || Status switch
        {
            EmailStatus.Sent => true,
            EmailStatus.Wait => SecondsUntilResend(address) > 0 || SecondsUntilVerify > 0,
            _ => false,
        };
        Status = holds ? Status : EmailStatus.Idle;
    }

    public void SendMobileEmailCode(string address)
    {
        if (!CanSend(address) || Shell.Account is not { } account)
        {
            return;
        }

        // A request that got no answer may still have been carried out: the same key keeps it from sending a second mail.
        var key = unansweredRequest is { } last && IsSameAddress(last.Address, address) ? last.Key : $"android_email_{Guid.NewGuid():N}";
        unansweredRequest = (address, key);
        Host.Forget(RunAsync(EmailStatus.Sending, "email-request", address, async () =>
        {
            await account.RequestMobileEmailCodeAsync(address, key, Lifetime);
            (challengedEmail, unansweredRequest, Status, verifyLockedUntil) = (address, null, EmailStatus.Sent, 0);
            WaitBeforeResending(address, Host.Time.RealTime + ResendSeconds);
            CodeOutdated?.Invoke();
        }));
    }

    public void VerifyMobileEmailCode(string code)
    {
        if (!CanVerify(code) || Shell.Account is not { } account)
        {
            return;
        }

        Host.Forget(RunAsync(EmailStatus.Verifying, "email-verification", challengedEmail, async () =>
        {
            if (!await account.SignInWithMobileEmailAsync(challengedEmail, code, Lifetime))
            {
                Status = EmailStatus.Unavailable;
                return;
            }

            Lifetime.ThrowIfCancellationRequested();
            ResetEmailForm();
            await (Shell.Community?.ResumePendingActionAfterLoginAsync() ?? Task.CompletedTask);
        }));
    }

    public void SignOut()
    {
        if (IsBusy || Shell.Account is not { } account)
        {
            return;
        }

        Shell.Social.AccountFeedback = "";
        Host.Forget(WhileBusyAsync(async () =>
        {
            if (!await account.SignOutAsync(Lifetime))
            {
                Shell.Social.AccountFeedback = Label("Couldn't sign out. Try again.", "退出登录失败，请重试。");
            }
        }));
    }

    private static bool IsSameAddress(string first, string second) => first.Equals(second, StringComparison.OrdinalIgnoreCase);

    private void WaitBeforeResending(string address, double until)
    {
        foreach (var (over, _) in resendWaits.Where(wait => wait.Value <= Host.Time.RealTime).ToList())
        {
            resendWaits.Remove(over);
        }

        resendWaits[address] = until;
    }

    private int SecondsUntil(double time) => (int)Math.Max(0, Math.Ceiling(time - Host.Time.RealTime));

    private Task RunAsync(EmailStatus running, string stage, string address, Func<Task> operation)
    {
        Status = running;
        return WhileBusyAsync(async () =>
        {
            try
            {
                await operation();
            }
            catch (QuestAccountApiException error)
            {
                SetMobileEmailError(error, address, verifying: running == EmailStatus.Verifying);
            }
            catch (Exception error) when (error is not OperationCanceledException)
            {
                Shell.LogFailure(stage, error);
                Status = EmailStatus.Unavailable;
            }
        });
    }

    private async Task WhileBusyAsync(Func<Task> operation)
    {
        IsBusy = true;
        Shell.RefreshInterface();
        try
        {
            await operation();
        }
        finally
        {
            IsBusy = false;
            Shell.RefreshInterface();
        }
    }

    private void SetMobileEmailError(QuestAccountApiException error, string address, bool verifying)
    {
        // What the sign-in form sends is checked before it goes, but for the address, which the service may read otherwise.
        Status = error.StatusCode switch
        {
            0 => EmailStatus.NetworkError,
            400 or 401 when verifying => EmailStatus.InvalidCode,
            400 => EmailStatus.InvalidAddress,
            429 => EmailStatus.Wait,
            _ => EmailStatus.Unavailable,
        };
        if (Status == EmailStatus.Wait)
        {
            var until = Host.Time.RealTime + Math.Max(ShortestWaitSeconds, error.RetryAfterSeconds);
            WaitBeforeResending(address, until);
            verifyLockedUntil = verifying ? until : verifyLockedUntil;
        }

        if (error.StatusCode is >= 400 and < 500)
        {
            unansweredRequest = null;
        }
    }

    private void ResetEmailForm()
    {
        (challengedEmail, unansweredRequest, verifyLockedUntil, Status) = ("", null, 0, EmailStatus.Idle);
        resendWaits.Clear();
        Completed?.Invoke();
    }
}
