/*
 * Checks signing in and out through the headset's account modal, driving the app by control paths
 * and reading back the texts it shows. The first three tests open the modal from the navigation
 * and run against the test back end, whose clock, faults and request counts they change or read.
 * The last builds its own modal with no local back end and works it through the controller and UI
 * events. Steps wait with Until calls wherever an answer arrives later.
 */
using Calderun.Core.Application.Accounts.SignIn;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Ui.Controls;
using Calderun.Engine.Ui.Events;
using Calderun.Runtime.Headset.Ui.Modal;
using Calderun.Scenes.Headset.Encounter;
using Calderun.Scenes.Headset.Modal;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests.Modal;

public sealed class SignInTests
{
    [Fact]
    public void An_expired_code_is_replaced_and_leaving_gives_the_code_up()
    {
        using var app = Headset.Start();
        app.Press("Navigation/Account");
        Assert.Null(app.FindShown("Platform Sign In"));
        app.Press("Choices/Sign In");
        var first = app.UntilDeviceCode();
        Assert.Null(app.FindShown("Choices") ?? app.FindShown("Device Code/Regenerate"));

        // An hour's jump outlives the code. The offset returns to zero before Regenerate, so the
        // replacement is issued at normal time and isn't born into the shifted hour.
        app.Backend.ClockOffset = TimeSpan.FromHours(1);
        app.UntilText("This code has expired.");
        app.Backend.ClockOffset = TimeSpan.Zero;
        app.Press("Device Code/Regenerate");
        Assert.NotEqual(first, app.UntilDeviceCode());

        app.PressBack();
        app.Shown("Choices");
        Assert.Equal("", app.TextOf("Modal/Status"));

        app.Press("Choices/Sign In");
        app.UntilDeviceCode();
        // Read just before closing, because earlier steps may have sent cancels too. The check is
        // for one more than this, whatever the number was.
        var cancelled = app.Backend.CountRequests("/activations/cancel");
        app.Press("Modal/Close");
        // Idle marks the end of the activation; counting earlier could miss the cancel request.
        app.Until(() => app.Scene.Services.Account.DeviceActivation.State == QuestDeviceActivationState.Idle);
        Assert.Equal(cancelled + 1, app.Backend.CountRequests("/activations/cancel"));
    }

    [Fact]
    public void The_code_names_a_page_on_which_a_browser_approves_it_and_the_account_is_shown_by_the_name_of_its_address()
    {
        using var app = Headset.Start();
        app.Press("Navigation/Account");
        app.Press("Choices/Sign In");
        var form = new Dictionary<string, string>
        {
            ["userCode"] = app.UntilDeviceCode(),
            ["email"] = TinyLibrary.Subscriber,
            ["step"] = "send",
        };
        // Cuts the six characters of "Visit " off the label, since Uri accepts the rest only as an
        // absolute address.
        var page = new Uri(app.TextOf("Device Code/Address")["Visit ".Length..]);

        // As a desktop browser is: it knows neither the reserved names nor the authority.
        using var browser = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        Submit();
        (form["emailCode"], form["step"]) = (app.Backend.EmailedCode(TinyLibrary.Subscriber)!, "approve");
        Submit();

        app.Until(() => app.Modal.IsSignedIn);
        app.UntilText("@member");
        Assert.Contains("member", app.Texts);

        void Submit()
        {
            using var body = new FormUrlEncodedContent(form);
            browser.Send(new HttpRequestMessage(HttpMethod.Post, page) { Content = body }).EnsureSuccessStatusCode().Dispose();
        }
    }

    [Fact]
    public void Signing_out_needs_the_server_and_does_not_bring_the_spent_code_back()
    {
        using var app = Headset.Start();
        app.Press("Navigation/Account");
        app.Press("Choices/Sign In");
        app.Backend.ApproveDevice(app.UntilDeviceCode());
        // The fault stays until lifted, so the first sign-out fails and must leave the account
        // signed in.
        var outage = app.Backend.Faults.Status("/session/logout", 503);

        app.Press("Modal/Sign Out");
        app.UntilText("Signing out needs a network connection.");
        Assert.True(app.Modal.IsSignedIn);

        outage.Lift();
        app.Press("Modal/Sign Out");
        app.Press("Choices/Guest");
        Assert.Equal((false, "Sign in"), (app.Modal.IsOpen, app.TextOf("Navigation/Account/Label")));
    }

    [Fact]
    public void Without_a_shared_session_the_password_form_checks_its_fields_and_forgets_the_password()
    {
        using var app = Headset.Start();
        var navigation = new NavigationCluster { LocalPosition = new(0, 1.6f, 0.9f) };
        navigation.Group.SetActive(false);
        // Without a local back end the modal offers the credentials form in place of the device
        // code.
        var modal = navigation.AddChild(new ModalPanel(navigation, new ModalServices(app.Bootstrap), usesLocalBackend: false)).Controller;
        app.Host.Scene.Add(navigation);
        modal.ToggleAccount();

        Submit();
        app.UntilText("Enter your email or username.");
        app.Shown("Credentials/Identifier").Get<InputField>()!.Text = "ada";
        var password = app.Shown("Credentials/Password").Get<InputField>()!;
        password.Text = "secret";
        Submit();
        app.UntilText("The account service isn't set up");
        // A submission that fails for want of a service must still empty the password field and
        // keep it masked.
        Assert.Equal(("", true), (password.Text, password.IsMasked));

        UiEvents.Submit(app.Shown("Credentials/Create Account"));
        app.Shown("Create Account Page");
        modal.TryHandleBack();
        app.Shown("Credentials");

        void Submit() => UiEvents.Submit(app.Shown("Credentials/Sign In"));
    }
}
