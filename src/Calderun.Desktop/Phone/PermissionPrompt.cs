using Calderun.Engine.Maths;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;

namespace Calderun.Desktop.Phone;

/// <summary>The system's dialog that asks whether the application may use the camera.</summary>
internal sealed class PermissionPrompt : RectNode
{
    private static readonly Color Paper = Color.FromHex(0xF3F4F8);
    private static readonly Color Ink = Color.FromHex(0x1B1C20);
    private static readonly Color Choice = Color.FromHex(0xD9E2FF);

    private Action<bool>? answered;

    public PermissionPrompt(bool isChinese)
        : base("Camera permission")
    {
        var question = isChinese ? "要允许“Calderun”使用相机吗？" : "Allow Calderun to use the camera?";
        Add(new Image(Color.Black.WithAlpha(0.6f)));
        Add(new RectNode("Dialog", Place.Size(370, 236))
        {
            new Image(Paper) { CornerRadius = 28 },
            new RectNode("Question", Place.TopBand(70, 18, 20, 20)) { new TextLabel(question, 19, Ink, Alignment.Center) },
            Answer("Allow", isChinese ? "允许" : "Allow", top: 98, granted: true),
            Answer("Deny", isChinese ? "不允许" : "Don't allow", top: 160, granted: false),
        });
        SetActive(false);
    }

    public void Ask(Action<bool> whenAnswered)
    {
        answered += whenAnswered;
        SetActive(true);
    }

    private RectNode Answer(string name, string caption, float top, bool granted) => new(name, Place.TopBand(54, top, 22, 22))
    {
        new Image(Choice) { CornerRadius = 14 },
        new Button(() => Close(granted)),
        new RectNode("Text") { new TextLabel(caption, 17, Ink, Alignment.Center) { Bold = true } },
    };

    private void Close(bool granted)
    {
        var waiting = answered;
        answered = null;
        SetActive(false);
        waiting?.Invoke(granted);
    }
}
