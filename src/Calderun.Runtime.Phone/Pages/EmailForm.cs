/*
 * Takes a guest through signing in by email: first an address, then the code sent to it.
 * EmailSignIn holds the state of the process, and this form draws it and passes on what is typed.
 * RefreshEmailForm lays the form out for the current step, and TickEmailForm repeats it when a
 * countdown or the address field's focus has changed. The waits last drawn are kept, so the
 * captions and the check for a change rest on the same numbers.
 */
using System.Text.RegularExpressions;
using Calderun.Core.Application.Accounts.SignIn;
using Calderun.Core.Application.Player;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Phone.Services;
using Calderun.Runtime.Phone.Ui;
using static Calderun.Engine.Ui.Place;
using static Calderun.Runtime.Phone.Ui.PhoneKit;
using static Calderun.Runtime.Phone.Ui.PhonePalette;

namespace Calderun.Runtime.Phone.Pages;

/// <summary>The account page as a guest sees it: an address, and then the code that was sent to it.</summary>
public sealed partial class EmailForm : PhonePart
{
    /// <summary>
    /// The share of the page left free below the form. AvoidKeyboard adds it to the covered share,
    /// to give Lift the full lower edge.
    /// </summary>
    private const float FormBottom = 0.025f;

    [GeneratedRegex(@"^[^\s@]+@[^\s@]+\.[^\s@]+$")]
    private static partial Regex LooksWhole { get; }

    private readonly ScrollView scroll;
    private readonly RectNode content;
    private readonly InputField address;
    private readonly InputField code;
    private readonly ActionTarget send;
    private readonly ActionTarget verify;
    private readonly TextLabel message;
    /// <summary>
    /// The waits in seconds as last drawn. SendCaption and Message read these, not the running
    /// values.
    /// </summary>
    private (int Resend, int Verify) shownWait;
    private bool shownTyping;

    public EmailForm(QorvMobilePlayer shell, Node page)
        : base(shell)
    {
        Root = page.AddRect(Fill(), "Email sign-in and registration");
        (scroll, content) = PhonePageView.CreateScrollContent(Root, Anchors(0.065f, FormBottom, 0.935f, 1), topInset: 195, "Account form");
        content.AddText(ContentRow(7, 74), 49, Foreground, copy: ("Sign in or register", "登录或注册"), bold: true);
        content.AddReadingText(ContentRow(87, 109), 29, Muted).BindCopy((
            "Verify your email to continue. New to QORV XR? Your account is created when you verify.",
            "验证邮箱后即可继续。首次使用该邮箱时会创建账号。"));

        address = AddAccountInput(("Email", "邮箱"), "name@example.com", KeyboardType.EmailAddress, limit: 320, top: 215);
        code = AddAccountInput(
            ("Verification code", "邮箱验证码"), ("6-digit code", "6 位数字验证码"), KeyboardType.NumberPad, EmailSignIn.CodeLength, top: 377);
        // The place given here is provisional, as it is for the message below: RefreshEmailForm
        // sets both by the step the form is at.
        send = content.AddAction(Fill(), "Send code", Send, primary: true);
        verify = content.AddAction(ContentRow(536, 86), ("Verify and continue", "验证并继续"), Verify, primary: true);
        message = content.AddReadingText(Fill(), 27, Muted);
        (message.LineSpacing, message.Node.Name) = (1.1f, "Message");

        address.TextChanged += _ => OnAddressChanged();
        code.TextChanged += OnCodeChanged;
        // Emptied without notice, so OnCodeChanged does not run and this handler causes no refresh
        // itself.
        SignIn.CodeOutdated += () => code.SetTextWithoutNotify("");
        SignIn.Completed += () => Array.ForEach([address, code], field => field.SetTextWithoutNotify(""));
    }

    public RectNode Root { get; }

    private EmailSignIn SignIn => Shell.SignIn;

    /// <summary>
    /// Spaces around the address are dropped here, so sending, waiting and checking all use the
    /// same text.
    /// </summary>
    private string CurrentEmail => address.Text.Trim();

    /// <summary>The service's own words for an address that it does not take.</summary>
    private string AddressRefusal => Label("That is not an e-mail address.", "这不是有效的邮箱地址。");

    // An address that reads as a whole one, or that is no longer being typed, is told why no code can be sent to it.
    private bool ShowsAddressRefusal => SignIn.Status is not (EmailStatus.Sending or EmailStatus.Verifying)
        && CurrentEmail.Length > 0 && !MailboxAddresses.IsPlain(CurrentEmail) && (!address.IsFocused || LooksWhole.IsMatch(CurrentEmail));

    /// <summary>
    /// The running values, which TickEmailForm compares with shownWait. The wait to resend belongs
    /// to the address typed, so editing the address can change it.
    /// </summary>
    private (int Resend, int Verify) Wait => (SignIn.SecondsUntilResend(CurrentEmail), SignIn.SecondsUntilVerify);

    /// <summary>
    /// The first case that fits wins: sending hides a countdown, and a countdown hides the offer to
    /// resend, even when a code has already been requested.
    /// </summary>
    private string SendCaption => (SignIn.Status, shownWait.Resend, SignIn.IsCodeRequested) switch
    {
        (EmailStatus.Sending, _, _) => Label("Sending…", "正在发送…"),
        (_, > 0 and var seconds, _) => Label($"Send again in {Clock(seconds)}", $"{Clock(seconds)} 后重发"),
        (_, _, true) => Label("Resend code", "重发验证码"),
        _ => Label("Send code", "发送验证码"),
    };

    /// <summary>
    /// The first three cases come before the status, so a missing account, a session being restored
    /// or a refused address is told first. For the wait, the longer one counts: 20 and 45 seconds
    /// give 45.
    /// </summary>
    private string Message => SignIn.Status switch
    {
        _ when Shell.Account is null => Label("Sign-in is unavailable in this build.", "这个版本暂时无法登录。"),
        _ when Shell.Account.IsRestorePending => Label("Restoring your session…", "正在恢复登录…"),
        _ when ShowsAddressRefusal => AddressRefusal,
        EmailStatus.Sending => Label("Requesting a code…", "正在获取邮箱验证码…"),
        EmailStatus.Verifying => Label("Verifying your code…", "正在验证邮箱…"),
        EmailStatus.Sent => Label("Check your inbox for the six-digit code.", "请输入邮件里的 6 位验证码。"),
        EmailStatus.InvalidCode => Label("That code is invalid or expired. Check it or request another.", "验证码不正确或已过期，请核对或重新发送。"),
        EmailStatus.Wait when Math.Max(shownWait.Resend, shownWait.Verify) is > 0 and var seconds =>
            Label($"Too many attempts. Try again in {Clock(seconds)}.", $"操作太频繁，请在 {Clock(seconds)} 后重试。"),
        EmailStatus.Wait => Label("You can try again now.", "现在可以重试了。"),
        EmailStatus.NetworkError => Label("Couldn't connect. Check your network and try again.", "连接失败，请检查网络后重试。"),
        EmailStatus.Unavailable => Label("Sign-in is temporarily unavailable. Try again later.", "登录服务暂时不可用，请稍后重试。"),
        EmailStatus.InvalidAddress => AddressRefusal,
        _ => Shell.Social.AccountFeedback,
    };

    /// <summary>
    /// Redraws the whole form from the sign-in state. The waits have to be stored before the
    /// captions are set, because both texts are made from them.
    /// </summary>
    public void RefreshEmailForm()
    {
        var requested = SignIn.IsCodeRequested;
        (shownWait, shownTyping) = (Wait, address.IsFocused);
        address.Interactable = !SignIn.IsLocked;
        code.Interactable = !SignIn.IsLocked && shownWait.Verify == 0;
        // The parent is the group made by AddAccountInput, so the field's title goes with it.
        code.Node.Parent?.SetActive(requested);
        // Leaves room below the message in both layouts: it ends at 742 + 106 = 848 of 864 with
        // the code field, and at 493 + 106 = 599 of 636 without it.
        content.Height = requested ? 864 : 636;

        // Before a request the button stands where the code field will be. Afterward it moves to
        // 649, under the verify button, which ends at 536 + 86 = 622.
        send.Node.Placement = requested ? ContentRow(649, 70) : ContentRow(379, 89);
        (send.Text.Text, send.Interactable) = (SendCaption, SignIn.CanSend(CurrentEmail));
        // Stands out only during the first step; once a code is requested, verifying is the main
        // action.
        send.StyleAction(selected: !requested);
        verify.SetActive(requested);
        verify.Interactable = SignIn.CanVerify(code.Text);

        message.RectNode.Placement = ContentRow(requested ? 742 : 493, 106);
        // Relies on the order of EmailStatus: InvalidCode and whatever follows it are drawn as
        // errors, so the place of a new status in the enum decides its color.
        var isError = SignIn.Status >= EmailStatus.InvalidCode || ShowsAddressRefusal;
        (message.Text, message.Color) = (Message, isError ? ErrorTone : Muted);
    }

    /// <summary>Counts down on the send button and in the message, and tells why an address is refused once it is typed.</summary>
    public void TickEmailForm()
    {
        // The waits are whole seconds, so calls between two counts change nothing, and a form that
        // is not on view is left alone.
        if (Root.ActiveInHierarchy && (shownWait != Wait || shownTyping != address.IsFocused))
        {
            RefreshEmailForm();
        }
    }

    /// <summary>The viewer comes back to the form from elsewhere, or is sent to it for a reason that it is to show.</summary>
    public void ForgetOutcome() => SignIn.ForgetOutcome(CurrentEmail);

    /// <summary>
    /// Losing the focus also counts as the end of typing, after which a refused address can be
    /// explained.
    /// </summary>
    public void DismissEmailKeyboard()
    {
        address.Unfocus();
        code.Unfocus();
    }

    public void AvoidKeyboard(float covered)
    {
        // Only the code field also moves the scroll position. The address stands higher in the
        // form, at 215 against 377.
        if (PhonePageView.Lift(scroll, covered + FormBottom) && covered > 0 && code.IsFocused)
        {
            scroll.VerticalNormalizedPosition = 0;
        }
    }

    /// <summary>
    /// Returns the field itself, whose parent is the group with the title; RefreshEmailForm hides
    /// the code through that parent.
    /// </summary>
    private InputField AddAccountInput(Copy title, Copy hint, KeyboardType keyboard, int limit, float top)
    {
        var group = content.AddRect(ContentRow(top, 137), title.English);
        group.AddText(Anchors(0, 0.696f, 1, 1), 27, Foreground, copy: title, bold: true);
        var input = group.AddInput(Anchors(0, 0, 1, 0.64f), "Field", 32, hint, limit);
        input.KeyboardType = keyboard;
        return input;
    }

    private static string Clock(int seconds) => PlayerTimePolicy.Format(seconds);

    private void OnAddressChanged()
    {
        // The sign-in hears of the new address first, because the refresh then reads its state.
        SignIn.EmailAddressChanged(CurrentEmail);
        RefreshEmailForm();
    }

    // A keyboard may type another script's digits, or full-width ones: each stands for the digit that it is.
    private void OnCodeChanged(string typed)
    {
        if (!typed.All(char.IsAsciiDigit))
        {
            // A full-width 3 has the numeric value 3 and becomes '0' + 3, the plain '3'. Whatever
            // is not a digit is dropped, so "12 3" becomes "123".
            var digits = typed.Where(char.IsDigit).Select(digit => (char)('0' + (int)char.GetNumericValue(digit)));
            // Set without notice, or the change would call this method again.
            code.SetTextWithoutNotify(string.Concat(digits));
        }

        // Runs for plain digits too, as the verify button depends on the code typed so far.
        RefreshEmailForm();
    }

    private void Send()
    {
        DismissEmailKeyboard();
        SignIn.SendMobileEmailCode(CurrentEmail);
    }

    private void Verify()
    {
        DismissEmailKeyboard();
        // The text can go as it stands, because OnCodeChanged has already reduced what was typed
        // to plain digits.
        SignIn.VerifyMobileEmailCode(code.Text);
    }
}
