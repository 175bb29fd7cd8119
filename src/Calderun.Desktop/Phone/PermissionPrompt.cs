/*
 * Puts a question over the phone's screen and hands the answer to whoever asked. The node starts
 * inactive; Ask stores the callback and shows it, and either button runs Close, which hides it and
 * reports true or false. The captions are empty until UseLanguage is called, so the owner does
 * that before the first question.
 */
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

    private static readonly Wording Question = new("Allow Calderun to use the camera?", "要允许“Calderun”使用相机吗？");
    private static readonly Wording Allow = new("Allow", "允许");
    private static readonly Wording Deny = new("Don't allow", "不允许");

    private readonly TextLabel question = new("", 19, Ink, Alignment.Center);
    private readonly TextLabel allow = new("", 17, Ink, Alignment.Center) { Bold = true };
    private readonly TextLabel deny = new("", 17, Ink, Alignment.Center) { Bold = true };
    private Action<bool>? answered;

    public PermissionPrompt()
        : base("Camera permission")
    {
        Add(new Image(Color.Black.WithAlpha(0.6f)));
        Add(new RectNode("Dialog", Place.Size(370, 236))
        {
            new Image(Paper) { CornerRadius = 28 },
            new RectNode("Question", Place.TopBand(70, 18, 20, 20)) { question },
            Answer("Allow", allow, top: 98, granted: true),
            Answer("Deny", deny, top: 160, granted: false),
        });
        SetActive(false);
    }

    public void UseLanguage(bool isChinese) =>
        (question.Text, allow.Text, deny.Text) = (Question.In(isChinese), Allow.In(isChinese), Deny.In(isChinese));

    public void Ask(Action<bool> whenAnswered)
    {
        // Adds to the callbacks rather than replacing them, so two requests made while the dialog
        // is open are both told the one answer.
        answered += whenAnswered;
        SetActive(true);
    }

    private RectNode Answer(string name, TextLabel caption, float top, bool granted) => new(name, Place.TopBand(54, top, 22, 22))
    {
        new Image(Choice) { CornerRadius = 14 },
        new Button(() => Close(granted)),
        new RectNode("Text") { caption },
    };

    private void Close(bool granted)
    {
        // The callbacks are taken and cleared before they run, so one that calls Ask again opens a
        // fresh question: its new callback is neither lost nor run with this answer, and the
        // dialog stays shown.
        var waiting = answered;
        answered = null;
        SetActive(false);
        waiting?.Invoke(granted);
    }
}
