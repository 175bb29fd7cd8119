using System.Drawing;
using Calderun.Desktop;
using Calderun.Desktop.Accounts;
using Calderun.Desktop.Headset;
using Calderun.Desktop.History;
using Calderun.Desktop.Network;
using Calderun.Desktop.Phone;
using Calderun.Desktop.Video;
using Calderun.Engine.Hosting;
using Calderun.LocalBackend;
using Calderun.Platform.History;
using Calderun.Platform.Network;
using Calderun.Runtime.Localization;
using Calderun.Scenes;
using Calderun.Scenes.Headset;
using Calderun.Scenes.Phone;

namespace Calderun;

/// <summary>Puts a simulated device under a host and the application's scene on it. The host may have a window or none.</summary>
public static class Shells
{
    /// <summary>Host options with the application's strings and shaders.</summary>
    public static HostOptions WithResources(HostOptions options) => options with { ResourceAssemblies = [typeof(SceneSettings).Assembly] };

    public static (SimulatedHeadset Device, HeadsetScene Scene) StartHeadset(
        EngineHost host, SceneSettings settings, BackendFolder backend, bool stereo = false)
    {
        LoadStrings(host);

        // The report button reaches the application only through an initialised platform, and most viewers never sign in with it.
        host.AddAccountDevices(backend.PlatformKeyPath, HeadsetServices.PlatformAppId);
        AddSharedDevices(host, settings);
        host.Services.Add<ILocalHistoryStore>(new FileHistoryStore(host.Folders.Data));
        var headset = Speaking(host, new SimulatedHeadset(host, stereo));

        // The viewer approves the code in a browser on this computer, which must be told where that reaches the page.
        settings = settings with { ActivationAddress = host.Http.ForBrowser(new Uri(settings.ActivationUrl)).AbsoluteUri };
        return (headset, host.Scene.AddChild(new HeadsetScene(settings)));
    }

    public static (SimulatedPhone Device, PhoneScene Scene) StartPhone(
        EngineHost host, SceneSettings settings, BackendFolder backend, Size? uprightSize = null)
    {
        LoadStrings(host);
        host.AddAccountDevices(backend.PlatformKeyPath);
        AddSharedDevices(host, settings);
        var phone = Speaking(host, new SimulatedPhone(host, uprightSize));
        return (phone, host.Scene.AddChild(new PhoneScene(settings)));
    }

    // The table is read and checked before any scene needs it; a broken one is reported, and the shell starts all the same.
    private static void LoadStrings(EngineHost host)
    {
        try
        {
            host.Strings.Initialize();
        }
        catch (Exception failure)
        {
            host.ReportFailure(failure, nameof(QorvLocalizationRuntime));
        }
    }

    /// <summary>Lets the device's own texts follow the language of the application's interface, now and whenever it changes.</summary>
    private static T Speaking<T>(EngineHost host, T device)
        where T : SimulatedDevice
    {
        device.UseLanguage(host.Strings.CurrentLocale);
        host.Strings.LocaleChanged += device.UseLanguage;
        return device;
    }

    private static void AddSharedDevices(EngineHost host, SceneSettings settings)
    {
        host.Services.Add<IConnectivity>(new DesktopConnectivity(host.Http, new Uri(settings.Origins.Content)));
        MpvVideo.Install(host, VideoSettings.For(host));
    }
}
