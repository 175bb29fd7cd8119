/*
 * Builds the three faces of the sign-in page: a list of choices, a device code panel and a
 * credential form. The constructor adds the choices, then calls AddDeviceCode and
 * AddCredentialForm while it assembles the view, and each of them adds its panel and returns a
 * smaller view of it. Only the device code panel starts hidden within the page. The page reacts to
 * nothing itself; the buttons, fields and texts are handed out through View.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;
using Calderun.Runtime.Headset.Ui.Modal.Account;
using Calderun.Runtime.Localization;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Modal;

/// <summary>The page of a guest: the ways to sign in, or the device code once one has been asked for.</summary>
internal sealed class SignInSheet : RectNode
{
    /// <summary>
    /// Sets the width of the guest note and of the device instructions, so both paragraphs wrap
    /// alike.
    /// </summary>
    private const float ParagraphWidth = 520;
    private const float CodeCardHeight = 184;
    private const float ShowPasswordWidth = 132;

    /// <summary>
    /// The flag changes nothing but the visibility of the terminal hint in the device code panel.
    /// </summary>
    public SignInSheet(bool usesLocalBackend)
        : base("Sign In Page")
    {
        // The result is the column itself, which the view receives beside the sheet, so the
        // choices can be shown or hidden apart from the other two panels.
        var choices = AddChild(new Column("Choices", gap: Metrics.GapSmall, alignment: Alignment.Center)
        {
            new Spacer(),
            new Label("Sign In Heading", TextStyle.Display, text: QorvUiKey.SignInToQorv, alignment: Alignment.Center),
            new Label("Guest Note", TextStyle.Caption, Place.Size(ParagraphWidth), QorvUiKey.GuestCanExplore, Alignment.Center),
            new Spacer(),
            new GlassButton("Sign In", text: QorvUiKey.SignInWithQorvAccount, look: GlassLook.Primary).As(out var signIn),
            new GlassButton("Platform Sign In", text: QorvUiKey.ContinueWithMeta).As(out var platform),
            new GlassButton("Guest", text: QorvUiKey.ContinueAsGuest).As(out var guest),
            new GlassButton("Fixture Sign In", text: QorvUiKey.DevelopmentFixtureSignIn).As(out var fixture),
            new Label("Phase3 Fixture Hint", TextStyle.Small, text: QorvUiKey.DevelopmentFixtureStatus, alignment: Alignment.Center)
                .As(out var fixtureHint),
            new GlassButton("History", text: QorvUiKey.History, icon: QorvIconKind.Clock).As(out var history),
        });
        // Arguments are evaluated from left to right, so the device code panel is added before the
        // credential form, and both come after the choices. Swapping the two calls would change
        // the order of the children.
        View = new SignInPageView(
            this,
            choices,
            signIn.Button,
            platform.Button,
            guest.Button,
            fixture.Button,
            fixtureHint,
            history.Button,
            AddDeviceCode(usesLocalBackend),
            AddCredentialForm());
    }

    public SignInPageView View { get; }

    /// <summary>
    /// Adds the panel that shows an address and a code to a guest who signs in on another device,
    /// with a progress text and buttons to cancel or to ask for a new code.
    /// </summary>
    private DeviceActivationView AddDeviceCode(bool usesLocalBackend)
    {
        // The pair holds the English and the Chinese wording of one hint, given here directly
        // instead of through a localization key. Keep the command the same in both.
        Wording localHint = (
            "With the local back end, approve it in a terminal:\n./run approve <code>",
            "使用本地后端时，可在终端中确认：\n./run approve <激活码>");
        // Hidden() applies to the whole column, so its labels and buttons need no hiding of their
        // own.
        var panel = AddChild(new Column("Device Code", gap: Metrics.Gap, alignment: Alignment.TopCenter)
        {
            new Spacer(),
            new Label("Instructions", TextStyle.Body, Place.Size(ParagraphWidth), QorvUiKey.DeviceActivationInstructions, Alignment.Center),
            new Glass("Card", Place.Size(height: CodeCardHeight), GlassLook.Well)
            {
                new Column("Lines", gap: Metrics.GapSmall, padding: Padding.Symmetric(Metrics.Gap, 0), alignment: Alignment.Center)
                {
                    // The address, the code and the progress below get no text here. The returned
                    // view carries their labels, so they can be filled once a code has been
                    // issued.
                    new Label("Address", TextStyle.Action, alignment: Alignment.Center, lines: 1).As(out var address),
                    new Label("Code", TextStyle.Display with { Color = Palette.AccentLight }, alignment: Alignment.Center, lines: 1)
                        .As(out var code),
                },
            },
            new Label("Progress", TextStyle.Body, alignment: Alignment.Center, lines: 2).As(out var progress),
            new Label("Local Hint", TextStyle.Small, text: localHint, alignment: Alignment.Center).Shown(usesLocalBackend),
            new Spacer(),
            new ButtonRow("Actions")
            {
                new GlassButton("Cancel", ButtonRow.Cell, QorvUiKey.DeviceActivationCancel).As(out var cancel).Flexible(),
                new GlassButton("Regenerate", ButtonRow.Cell, QorvUiKey.DeviceActivationRegenerate, look: GlassLook.Primary)
                    .As(out var regenerate).Flexible(),
            },
        }.Hidden());
        return new(panel, address.Text, code.Text, progress.Text, regenerate.Button, cancel.Button);
    }

    /// <summary>
    /// Adds the form for an identifier and a password. Its "Sign In" and "Platform Sign In" buttons
    /// have the same node names as two of the choices, so a search by name under the page would be
    /// ambiguous; the views hold references instead.
    /// </summary>
    private CredentialFormView AddCredentialForm()
    {
        // In the password row the field is flexible and the show button has a fixed width of 132,
        // so the field takes what the button leaves.
        var form = AddChild(new Column("Credentials", gap: Metrics.GapSmall, alignment: Alignment.Center)
        {
            new TextField("Identifier", hint: QorvUiKey.EmailOrUsername).As(out var identifier),
            new ButtonRow("Password Row")
            {
                new TextField("Password", ButtonRow.Cell, QorvUiKey.Password).As(out var password).Flexible(),
                new GlassButton("Show Password", Place.Size(ShowPasswordWidth, Metrics.ButtonHeight), text: "").As(out var show),
            },
            new GlassButton("Sign In", text: QorvUiKey.SignIn, look: GlassLook.Primary).As(out var signIn),
            new Label("Or", TextStyle.Caption, text: QorvUiKey.Or, alignment: Alignment.Center),
            new GlassButton("Platform Sign In", text: QorvUiKey.ContinueWithMeta).As(out var platform),
            new ButtonRow("Help")
            {
                new GlassButton("Create Account", ButtonRow.Cell, QorvUiKey.CreateAccount).As(out var create).Flexible(),
                new GlassButton("Forgot Password", ButtonRow.Cell, QorvUiKey.ForgotPassword).As(out var forgot).Flexible(),
            },
        });
        // The show button goes in with its label as well, so that its caption can change together
        // with the state of the password.
        return new(
            form, identifier.Field, password.Field, show.Button, show.Label, signIn.Button, platform.Button, create.Button, forgot.Button);
    }
}
