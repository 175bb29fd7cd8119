/*
 * Lays the phone's own nodes over the application's: status and gesture bars, a strip while the
 * keyboard is open, and the permission dialog. The constructor builds them and puts them in the
 * host's scene; Update then shows or hides them from the host's state and gives the host's screen
 * the area that the bars leave free. KeyboardArea reflects what the last Update decided, so it is
 * read after it.
 */
using System.Globalization;
using System.Numerics;
using Calderun.Engine.Hosting;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Events;

namespace Calderun.Desktop.Phone;

/// <summary>What the phone itself draws over the application: its two bars while upright, the keyboard's strip and its dialog.</summary>
internal sealed class PhoneSystemUi
{
    private const float StatusBarHeight = 30;
    private const float GestureBarHeight = 18;
    private const float KeyboardHeight = 64;

    private static readonly Color Bar = Color.FromHex(0x060909);
    private static readonly Color Ink = Color.FromHex(0xE9ECE8);
    private static readonly Wording TypingHint = new("Type on your keyboard. Enter closes it.", "请用电脑键盘输入，按回车键完成");

    private readonly EngineHost host;
    private readonly Canvas canvas;
    private readonly RectNode bars;
    private readonly RectNode keyboard;
    private readonly TextLabel clock = new("", 14, Ink) { Bold = true };
    private readonly TextLabel hint = new("", 15, Ink, Alignment.Center);

    public PhoneSystemUi(EngineHost host, Vector2 uprightSize, bool isChinese)
    {
        this.host = host;
        canvas = Canvas.ForScreen(uprightSize.X, uprightSize.X);
        // One short of the greatest order, so a single order remains above the phone's own
        // drawing.
        canvas.SortingOrder = int.MaxValue - 1;
        Prompt = new PermissionPrompt();
        bars = new RectNode("Bars") { StatusBar(), GestureBar() };
        keyboard = new RectNode("Keyboard", Place.BottomBand(KeyboardHeight))
        {
            new Image(Color.FromHex(0x24272B)),
            new RectNode("Hint", Place.TopBand(KeyboardHeight - GestureBarHeight)) { hint },
        };
        UseLanguage(isChinese);
        host.Scene.Add(new RectNode("Phone System") { canvas, new GraphicRaycaster(), keyboard, bars, Prompt });
    }

    public PermissionPrompt Prompt { get; }

    /// <summary>
    /// In screen pixels, hence the scale factor: at a factor of 2 the strip of 64 units covers 128
    /// pixels from the bottom. A hidden strip gives the empty rectangle.
    /// </summary>
    public Rect KeyboardArea => keyboard.ActiveSelf ? new Rect(0, 0, host.Screen.Width, KeyboardHeight * canvas.ScaleFactor) : default;

    public void UseLanguage(bool isChinese)
    {
        hint.Text = TypingHint.In(isChinese);
        Prompt.UseLanguage(isChinese);
    }

    /// <summary>Fits the bars to the screen, and tells the application what they leave of it.</summary>
    public void Update()
    {
        var screen = host.Screen;
        var isUpright = screen.Height >= screen.Width;
        // Both reference sides are the upright width, so matching the width when upright and the
        // height otherwise scales by the screen's shorter side. With a reference of 450, a screen
        // of 1440 by 720 gives 720 / 450 = 1.6.
        canvas.MatchHeight = isUpright ? 0 : 1;
        bars.SetActive(isUpright);
        keyboard.SetActive(host.Ui.Keyboard.IsShown);
        clock.Text = host.Clock.GetLocalNow().ToString("H:mm", CultureInfo.InvariantCulture);

        // On its side the phone has no bars, so a factor of zero makes both insets zero. Upright
        // at a factor of 1.5 they are 27 pixels below and 45 above.
        var covered = isUpright ? canvas.ScaleFactor : 0;
        var (bottom, top) = (MathF.Floor(GestureBarHeight * covered), MathF.Floor(StatusBarHeight * covered));
        screen.Resize(screen.Width, screen.Height, Rect.FromMinMax(0, bottom, screen.Width, screen.Height - top));
    }

    private static RectNode Shape(string name, Placement place, Color color, float radius) =>
        new(name, place) { new Image(color) { CornerRadius = radius } };

    private static RectNode GestureBar() =>
        new("Gesture bar", Place.BottomBand(GestureBarHeight)) { new Image(Bar), Shape("Handle", Place.Size(120, 4), Ink, 2) };

    private RectNode StatusBar()
    {
        var bar = new RectNode("Status bar", Place.TopBand(StatusBarHeight))
        {
            new Image(Bar),
            new RectNode("Clock", Place.MiddleLeft(24, 0, 80, StatusBarHeight)) { clock },
            Shape("Front camera", Place.Size(13, 13), Color.FromHex(0x1D2426), 6.5f),
            Shape("Battery", Place.MiddleRight(26, 0, 21, 11), Ink, 3),
            Shape("Battery tip", Place.MiddleRight(23, 0, 2, 4), Ink, 1),
        };
        // Four strokes on one baseline that rise to the right: the inset from the right goes 71,
        // 66, 61, 56 and the height 3.5, 6, 8.5, 11.
        for (var step = 0; step < 4; step++)
        {
            bar.Add(Shape("Signal", Place.BottomRight(71 - (5 * step), 9.5f, 3, 3.5f + (2.5f * step)), Ink, 1));
        }

        return bar;
    }
}
