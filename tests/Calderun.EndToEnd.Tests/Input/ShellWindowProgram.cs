/*
 * Runs the phone or headset shell as a process of its own, with a real window, so that a test can
 * type into it through the window system. Main builds the back end, the window and the engine
 * host, starts the shell, sets the loop of questions and answers going and then hands control to
 * the window. A question either looks up a node on show or calls one of the GoOn methods, which
 * drive the scene step by step. Their waits all go through UntilAsync, which lets the engine draw
 * a frame between two checks of a condition.
 */
using System.Globalization;
using Calderun.Desktop;
using Calderun.Desktop.Windowing;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Hosting;
using Calderun.Engine.Maths;
using Calderun.Engine.Scene;
using Calderun.Engine.Storage;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Engine.Ui.Events;
using Calderun.Core.Domain;
using Calderun.Engine.Rendering;
using Calderun.Runtime.Headset.Ui.Modal;
using Calderun.Runtime.Headset.Video.Compositor.Panels;
using Calderun.Runtime.Localization;
using Calderun.Scenes;
using Calderun.Scenes.Headset;
using Calderun.Scenes.Headset.Encounter;
using Calderun.Scenes.Headset.Modal;
using Calderun.Scenes.Phone;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests.Input;

/// <summary>
/// Shows a shell in a real window beside its own back end, and answers each line of its input once the window has dealt with all
/// the input before it: "go|PLACE" brings a text field on show, "at|PATH" tells where a shown node is, "text|PATH" what its field
/// holds, and "language|zh" or "language|en" switches the interface.
/// </summary>
internal static class ShellWindowProgram
{
    /// <summary>
    /// The test makes its display from this height and WidthOf, so the pixels that At reports can
    /// be clicked as they are. At 720 the phone is 360 wide.
    /// </summary>
    public const int Height = 720;

    /// <summary>The headset's window is wide, and the upright phone's half as wide as it is high.</summary>
    public static int WidthOf(string shell) => shell == "phone" ? Height / 2 : 1280;

    /// <summary>
    /// Expects the shell's name and then the data folder. Any name but "phone" starts the headset.
    /// </summary>
    private static int Main(string[] arguments)
    {
        var (shell, data) = (arguments[0], arguments[1]);
        using var backend = new TestBackend(dataFolder: data);
        using var window = DesktopWindow.Open("Shell under test", WidthOf(shell), Height);
        // Declared last and so disposed first: the host goes while its window and back end still
        // exist.
        using var host = new EngineHost(Shells.WithResources(new HostOptions(AppFolders.Within(data)) { LocalRoute = backend.Route }));
        window.Attach(host);
        // Written before the shell starts, so that it finds the controls already introduced.
        host.Preferences.SetInt($"desktop.controls-introduced.{(shell == "phone" ? "SimulatedPhone" : "SimulatedHeadset")}", 1);
        SimulatedDevice device;
        Func<string, Task> go;
        // Both branches leave a device and a way to go to a place, so the loop below need not know
        // which shell it serves.
        if (shell == "phone")
        {
            var (phone, scene) = Shells.StartPhone(host, new SceneSettings(), backend.Options.Folder, new(WidthOf(shell), Height));
            (device, go) = (phone, place => GoOnPhoneAsync(host, backend, scene, place));
        }
        else
        {
            var (headset, scene) = Shells.StartHeadset(host, new SceneSettings(), backend.Options.Folder);
            (device, go) = (headset, place => GoOnHeadsetAsync(host, backend, scene, place));
        }

        // Not awaited, because window.Run below needs the thread. Splitting into two parts at most
        // leaves any further bar inside the argument, and a line without a bar matches no verb and
        // throws.
        host.Forget(WindowQuestions.AnswerAsync(device, question => question.Split('|', 2) switch
        {
            [var verb, var argument] => verb switch
            {
                "go" => Answered(go(argument)),
                "at" => Task.FromResult(At(device, Shown(host, argument))),
                "text" => Task.FromResult(Shown(host, argument).GetInChildren<InputField>()!.Text),
                "language" => Answered(Switch(host, argument)),
                _ => throw new InvalidOperationException($"Nobody asks \"{verb}\"."),
            },
            _ => throw new InvalidOperationException($"\"{question}\" is no question."),
        }));
        window.Run(device);
        return 0;
    }

    /// <summary>
    /// Gives the answer only after the task has ended. If the task fails, the await throws and
    /// "done" is never returned.
    /// </summary>
    private static async Task<string> Answered(Task done)
    {
        await done;
        return "done";
    }

    /// <summary>
    /// Any argument but "zh" chooses English. The work is over on return, and the completed task
    /// only lets it go through Answered as "go" does.
    /// </summary>
    private static Task Switch(EngineHost host, string language)
    {
        host.Strings.SetPreference(language == "zh" ? QorvLanguagePreference.SimplifiedChinese : QorvLanguagePreference.English);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Any place other than "comments" and "search" is taken for the name of a field in the account
    /// form, such as Identifier or Password.
    /// </summary>
    private static async Task GoOnHeadsetAsync(EngineHost host, TestBackend backend, HeadsetScene scene, string place)
    {
        var bootstrap = scene.Bootstrap;
        scene.Startup.Destroy();
        // The state alone is not enough: the focus gate must let interaction through as well
        // before the steps below can act on the shell.
        var atHome = () => bootstrap.State == AppState.PersonActive && scene.Rig.FocusGate.InteractionEnabled;
        await UntilAsync(host, atHome);
        switch (place)
        {
            case "comments":
                await SignInAsync(scene.Services.Account, backend);
                while (bootstrap.CurrentPerson!.id != TinyLibrary.FirstPerson)
                {
                    // Kept for comparison, since atHome may still hold right after NextPerson and
                    // the loop would then judge, and step on from, the old person.
                    var before = bootstrap.CurrentPerson;
                    bootstrap.NextPerson();
                    await UntilAsync(host, () => bootstrap.CurrentPerson != before && atHome());
                }

                bootstrap.SelectExperience(bootstrap.CurrentPerson!.experiences.Single(film => film.id == TinyLibrary.Story));
                bootstrap.Meet();
                await UntilAsync(host, () => bootstrap.State == AppState.StoryPlaying && scene.Services.Community.IsBound);
                // Wake returns false every time, so it is called in each check that does not find
                // the button, and only finding the button ends the wait.
                await UntilAsync(host, () => Find(host, "Player Glass/Comment") is not null || Wake(scene));
                UiEvents.Submit(Find(host, "Player Glass/Comment"));
                await UntilReachableAsync(host, "Comments/Draft");
                break;
            case "search":
                UiEvents.Submit(Find(host, "Utility Row/Browse and search"));
                await UntilAsync(host, () => scene.Browse.Center.PanelLayer.RaycastEnabled);
                await UntilReachableAsync(host, "Query");
                break;
            default:
                // The form of an account service of its own, which the local back end does not have.
                var navigation = new NavigationCluster { LocalPosition = new(0, 1.6f, 0.9f) };
                // Hides the cluster's own group; the modal panel is a child of the cluster itself
                // and stays on show.
                navigation.Group.SetActive(false);
                var modal = navigation.AddChild(new ModalPanel(navigation, new ModalServices(bootstrap), usesLocalBackend: false));
                host.Scene.Add(navigation);
                modal.Controller.ToggleAccount();
                // A place that names no field is never found, so it ends in the time-out of
                // UntilAsync.
                await UntilReachableAsync(host, $"Credentials/{place}");
                break;
        }
    }

    /// <summary>
    /// Each place is reached from a portal that is already playing. Any name other than "search"
    /// and "email" leads to the field for the emailed code, which takes a request for a code first.
    /// </summary>
    private static async Task GoOnPhoneAsync(EngineHost host, TestBackend backend, PhoneScene scene, string place)
    {
        var shell = scene.Shell;
        await UntilAsync(host, () => shell.Playback is { IsReady: true, State.Playing: true });
        switch (place)
        {
            case "search":
                UiEvents.Submit(Find(host, "Search"));
                await UntilReachableAsync(host, "Search field");
                break;
            case "email":
                shell.Navigation.OpenAccount();
                await UntilReachableAsync(host, "Email/Field");
                break;
            default:
                shell.Navigation.OpenAccount();
                await UntilAsync(host, () => !shell.SignIn.IsLocked);
                shell.SignIn.SendMobileEmailCode(TinyLibrary.Subscriber);
                // The email shows that the back end has made the code, and the end of IsBusy that
                // the shell has finished its own side of the request.
                await UntilAsync(host, () => backend.EmailedCode(TinyLibrary.Subscriber) is not null && !shell.SignIn.IsBusy);
                await UntilReachableAsync(host, "Verification code/Field");
                break;
        }
    }

    /// <summary>
    /// Reads the emailed code straight from the back end. There is none until the request has been
    /// made, so the order of the two calls matters.
    /// </summary>
    private static async Task SignInAsync(Runtime.Account.QuestAccountSessionRuntime account, TestBackend backend)
    {
        await account.RequestMobileEmailCodeAsync(TinyLibrary.Subscriber, $"{Guid.NewGuid()}", default);
        if (!await account.SignInWithMobileEmailAsync(TinyLibrary.Subscriber, backend.EmailedCode(TinyLibrary.Subscriber)!, default))
        {
            throw new InvalidOperationException("The subscriber could not sign in.");
        }
    }

    // The player's panel hides itself after a while; a touch of it calls it up again.
    private static bool Wake(HeadsetScene scene)
    {
        scene.Player.Visibility.NotifyInteraction();
        return false;
    }

    /// <summary>
    /// The field must be shown, editable and open to the pointer. The pattern with "is not" also
    /// holds for null, so a node outside any compositor panel passes that part.
    /// </summary>
    private static async Task UntilReachableAsync(EngineHost host, string path) => await UntilAsync(host, () =>
        Find(host, path) is { } node && node.GetInParent<ICompositorPanel>() is not { RaycastEnabled: false }
        && node.GetInChildren<InputField>() is { Interactable: true });

    /// <summary>
    /// Checks before it waits, so a condition that already holds costs no frame. The limit of 60 *
    /// 120 is 7200 frames, two minutes at 60 a second; slow frames stretch it, as it counts frames
    /// and not time.
    /// </summary>
    private static async Task UntilAsync(EngineHost host, Func<bool> condition)
    {
        for (var frames = 0; !condition(); frames++)
        {
            if (frames > 60 * 120)
            {
                throw new TimeoutException("The shell never came to the place asked for.");
            }

            await host.NextFrame();
        }
    }

    private static Node Shown(EngineHost host, string path) =>
        Find(host, path) ?? throw new InvalidOperationException($"\"{path}\" is not shown.");

    /// <summary>
    /// Gives the first shown node with the path's last name whose ancestors include the other names
    /// in order, or null. Levels may be left out, so "Comments/Draft" also finds a Draft deeper
    /// inside Comments.
    /// </summary>
    private static Node? Find(EngineHost host, string path)
    {
        var names = path.Split('/');
        return host.Scene.Subtree()
            .FirstOrDefault(node => node.Name == names[^1] && RunningApp.IsShown(node) && IsBelow(node.Parent, names[..^1]));

        // Climbs from the parent and drops the last name whenever a node bears it. No names left
        // means success; no ancestors left while a name remains means failure.
        static bool IsBelow(Node? node, string[] names) =>
            names.Length == 0 || (node is not null && IsBelow(node.Parent, node.Name == names[^1] ? names[..^1] : names));
    }

    /// <summary>The display pixel of the middle of a node, from the top left.</summary>
    private static string At(SimulatedDevice device, Node node)
    {
        var world = Testing.NodePoints.PointAt(node);
        // On a screen canvas the point is already in window pixels; anywhere else the device has
        // to project it, which gives null for a point out of view.
        var point = node.GetInParent<Canvas>() is { IsScreen: true } ? world.XY : device.WindowPointOf(world)
            ?? throw new InvalidOperationException("Not in view.");
        // The engine counts Y from the bottom and the display from the top: at a height of 720, a
        // Y of 700 becomes 20. Whole numbers in the invariant culture are what the test parses.
        return string.Create(CultureInfo.InvariantCulture, $"{(int)point.X}|{(int)(device.Host.Screen.Height - point.Y)}");
    }
}
