using System.Runtime.CompilerServices;
using Calderun.Desktop;
using Calderun.Desktop.Input;
using Calderun.Engine.Scene;
using Calderun.Engine.Ui;
using Calderun.LocalBackend.Library;
using Calderun.Testing;
using Calderun.Testing.Backend;
using Microsoft.Extensions.Time.Testing;

namespace Calderun.EndToEnd.Tests.Drivers;

/// <summary>The whole application, as the program composes it, on a headless host with its own back end and a user.</summary>
internal abstract class RunningApp : IDisposable
{
    private readonly TemporaryFolder folder = new();
    private HeadlessHost? host;

    /// <param name="library">The tiny library by default.</param>
    /// <param name="dataFolder">A folder that outlives the test's application and that the back end shares, as in a real start.</param>
    protected RunningApp(ContentLibrary? library, string? dataFolder = null)
    {
        Backend = new TestBackend(library: library, dataFolder: dataFolder);
        DataFolder = dataFolder ?? folder.Path;
    }

    public TestBackend Backend { get; }

    public HeadlessHost Host => host ?? throw new InvalidOperationException("The application is not running.");

    public DeviceDriver User { get; private set; } = null!;

    public string DataFolder { get; }

    /// <summary>The folder of the media that the application is deployed with; beside the program when absent.</summary>
    public string? PackagedMedia { get; set; }

    /// <summary>Every text in the scene that is not hidden.</summary>
    public IEnumerable<string> Texts => TextsIn(Host.Scene);

    public static IEnumerable<string> TextsIn(Node node) =>
        node.GetAllInChildren<TextLabel>().Where(label => label.IsActiveAndEnabled && IsShown(label.Node)).Select(label => label.Text);

    /// <summary>Whether a node is active and no group above it has faded out.</summary>
    public static bool IsShown(Node? node) =>
        node is null || (node.ActiveSelf && node.Get<CanvasGroup>() is not { Alpha: 0f } && IsShown(node.Parent));

    /// <summary>The shown node whose path has these names in order and ends with the last, such as "Spotlight/Play".</summary>
    public Node? FindShown(string path)
    {
        var names = path.Split('/');
        return Host.Scene.Subtree().FirstOrDefault(node => node.Name == names[^1] && IsShown(node) && IsBelow(node.Parent, names[..^1]));

        static bool IsBelow(Node? node, string[] names) =>
            names.Length == 0 || (node is not null && IsBelow(node.Parent, node.Name == names[^1] ? names[..^1] : names));
    }

    /// <summary>Waits for a node to be shown.</summary>
    public Node Shown(string path)
    {
        Host.StepUntil(() => FindShown(path) is not null, what: $"\"{path}\" to be shown");
        return FindShown(path)!;
    }

    public T Get<T>()
        where T : class => Host.Scene.FindFirst<T>() ?? throw new InvalidOperationException($"The scene has no {typeof(T).Name}.");

    public void Click(string path) => User.Click(Shown(path));

    public void PressBack() => User.Press(Key.Escape);

    public void Until(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string what = "") =>
        Host.StepUntil(condition, what: what);

    public void UntilText(string text) =>
        Host.StepUntil(() => Texts.Any(shown => shown.Contains(text, StringComparison.Ordinal)), what: $"the text \"{text}\"");

    /// <summary>Starts the application, or quits it and starts it again on the same data folder. Does not wait for anything.</summary>
    public void Launch(string systemLocale = "en-US")
    {
        Quit();

        // Moving the back end's clock before a launch lets time pass for both sides.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow + Backend.ClockOffset);
        host = new HeadlessHost(
            options => Shells.WithResources(options) with
            {
                Folders = options.Folders with { PackagedMedia = PackagedMedia },
                LocalRoute = Backend.Route,
                SystemLocale = systemLocale,
                Clock = clock,
            },
            DataFolder);
        User = new DeviceDriver(host, StartShell(host));
    }

    public void Quit()
    {
        var running = host;
        host = null;
        running?.Dispose();
    }

    public void Dispose()
    {
        using (folder)
        using (Backend)
        {
            Quit();
        }
    }

    protected abstract SimulatedDevice StartShell(HeadlessHost host);
}
