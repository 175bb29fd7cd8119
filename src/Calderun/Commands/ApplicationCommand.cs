using System.CommandLine;
using System.CommandLine.Parsing;
using System.Drawing;
using System.Globalization;
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Catalog;
using Calderun.Desktop.Phone;
using Calderun.Desktop.Video;
using Calderun.Desktop.Windowing;
using Calderun.Engine.Hosting;
using Calderun.Engine.Web;
using Calderun.Scenes;

namespace Calderun.Commands;

/// <summary>The command without a name: it opens the application's window.</summary>
internal sealed class ApplicationCommand : RootCommand
{
    private static readonly Size HeadsetWindow = new(1600, 900);

    private readonly Option<bool> phone = new("--phone") { Description = "Open the phone application in place of the headset's." };
    private readonly Option<VideoPlayerKind> player =
        new("--player") { Description = "The headset's video player.", HelpName = "native|engine", CustomParser = ParsePlayer };

    private readonly Option<bool> stereo = new("--stereo") { Description = "Show both of the headset's eyes." };
    private readonly Option<Size?> size = new("--size") { Description = "The window's size.", HelpName = "WxH", CustomParser = ParseSize };
    private readonly Option<string?> contentOrigin = OriginOption("--content-origin", "content");
    private readonly Option<string?> accountOrigin = OriginOption("--account-origin", "account");
    private readonly Interruption interruption;

    /// <param name="interruption">Ctrl-C and SIGTERM, which close the window, or stop a start that has not finished.</param>
    public ApplicationCommand(Interruption interruption)
        : base("Calderun: people stand in portals, and you step through into their stories.")
    {
        this.interruption = interruption;
        Option[] options = [CommonOptions.DataDir, CommonOptions.Library, phone, player, stereo, size, contentOrigin, accountOrigin];
        Array.ForEach(options, Add);
        SetAction(Run);
    }

    private static Option<string?> OriginOption(string name, string api) => new(name)
    {
        Description = $"Use this {api} API instead of the local back end's.",
        HelpName = "URL",
        // Paid playback sends its token only to origins on the default port, and with any other the catalogue does not load.
        CustomParser = result => Uri.TryCreate(result.Tokens[0].Value, UriKind.Absolute, out var uri)
            && uri is { Scheme: "https", IsDefaultPort: true, PathAndQuery: "/" }
                ? $"https://{uri.Authority}"
                : Refuse<string>(result, $"{name} takes an HTTPS origin on the default port, such as https://{api}.example.com."),
    };

    private static VideoPlayerKind ParsePlayer(ArgumentResult result) => result.Tokens[0].Value switch
    {
        "native" => VideoPlayerKind.Native,
        "engine" => VideoPlayerKind.Engine,
        _ => Refuse<VideoPlayerKind>(result, "--player takes native or engine."),
    };

    private static Size? ParseSize(ArgumentResult result) =>
        result.Tokens[0].Value.Split('x') is [var width, var height] && (Side(width), Side(height)) is ({ } w, { } h)
            ? new Size(w, h)
            : Refuse<Size?>(result, "--size takes a width and a height of 240 to 8192 pixels, such as 1600x900.");

    private static int? Side(string text) =>
        int.TryParse(text, CultureInfo.InvariantCulture, out var side) && side is >= 240 and <= 8192 ? side : null;

    private static T? Refuse<T>(ArgumentResult result, string reason)
    {
        result.AddError(reason);
        return default;
    }

    // Blocks rather than awaits, because a window has to stay on the process's first thread.
    private void Run(ParseResult arguments)
    {
        if (!MpvVideo.IsLibraryInstalled)
        {
            throw new DesktopException("The video library libmpv is missing: install libmpv2.");
        }

        // Refusals come before the back end, whose first start spends minutes on the sample library.
        DesktopWindow.RequireDesktop();
        using var claim = DataFolder.Claim(arguments.Folders);
        var library = BackendConnection.FindLibraryAsync(arguments.LibraryFolder, interruption.Token).GetAwaiter().GetResult();
        var backend = BackendConnection.OpenAsync(arguments.BackendFolder, library, interruption.Token).GetAwaiter().GetResult();
        try
        {
            ShowWindow(arguments, backend.Route, library, interruption.Token);
        }
        finally
        {
            backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    // Only the engine's player plays clips from files; the native one is handed streams, of which a local catalogue has none.
    private VideoPlayerKind ChoosePlayer(ParseResult arguments) =>
        arguments.GetResult(player) is null
        && Environment.GetEnvironmentVariable(BackendProfiles.ProfileEnvironmentVariable) == BackendProfiles.LocalMockProfile
            ? VideoPlayerKind.Engine
            : arguments.GetValue(player);

    // The library's clips stand in for the media that a device build carries, which a catalogue without a back end plays.
    private void ShowWindow(ParseResult arguments, LocalRoute route, string library, CancellationToken interrupted)
    {
        var folders = arguments.Folders with { PackagedMedia = library };
        var options = Shells.WithResources(new HostOptions(folders) { LocalRoute = route });
        var settings = new SceneSettings
        {
            Player = ChoosePlayer(arguments),
            Origins = new ProductionOrigins(
                arguments.GetValue(contentOrigin) ?? ProductionOrigins.Default.Content,
                arguments.GetValue(accountOrigin) ?? ProductionOrigins.Default.Account),
        };
        var (isPhone, chosenSize) = (arguments.GetValue(phone), arguments.GetValue(size));
        chosenSize = isPhone && chosenSize is { } wide && wide.Width > wide.Height ? new Size(wide.Height, wide.Width) : chosenSize;
        var windowSize = chosenSize ?? (isPhone ? SimulatedPhone.UsualUprightSize : HeadsetWindow);

        using var window = DesktopWindow.Open("Calderun", windowSize.Width, windowSize.Height);
        using var host = new EngineHost(options);
        using var quitting = interrupted.Register(host.RequestQuit);
        window.Attach(host);
        window.Run(isPhone
            ? Shells.StartPhone(host, settings, arguments.BackendFolder, chosenSize).Device
            : Shells.StartHeadset(host, settings, arguments.BackendFolder, arguments.GetValue(stereo)).Device);
    }
}
