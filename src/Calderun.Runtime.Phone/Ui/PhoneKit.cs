using Calderun.Engine.Text;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Localization;
using static Calderun.Engine.Ui.Place;
using static Calderun.Runtime.Phone.Ui.PhonePalette;

namespace Calderun.Runtime.Phone.Ui;

/// <summary>The elements that every phone screen is made of. Each is added to a parent and answered, so that it can be kept.</summary>
public static class PhoneKit
{
    /// <summary>A corner radius that rounds a panel's ends fully.</summary>
    public const float Pill = 1000;

    public const float ButtonRadius = 18;

    public const float FeedbackHeight = 92;

    private const float SmallestFit = 16;

    extension(Node parent)
    {
        public RectNode AddRect(Placement place, string name) => parent.AddChild(new RectNode(name, place));

        public Image AddPanel(Placement place, Color color, float radius = 0, string name = "Panel") =>
            parent.AddRect(place, name).Add(new Image(color) { CornerRadius = radius, RaycastTarget = false });

        public Image AddDivider(Placement place) => parent.AddPanel(place, Divider, name: "Divider");

        /// <summary>A text that shrinks to fit its rectangle.</summary>
        public TextLabel AddText(
            Placement place, float size, Color color, Alignment alignment = Alignment.MiddleLeft, Copy copy = default, bool bold = false) =>
            parent.AddRect(place, "Text")
                .Add(new TextLabel("", size, color, alignment) { BestFitMinimum = SmallestFit, Bold = bold })
                .BindCopy(copy);

        public TextLabel AddVideoText(
            Placement place, float size, Color color, Alignment alignment, Copy copy = default, bool bold = false) =>
            parent.AddText(place, size, color, alignment, copy, bold).AddVideoLegibility();

        /// <summary>A text that keeps its size, and runs over or is cut when it is too long.</summary>
        public TextLabel AddReadingText(
            Placement place, float size, Color color, Alignment alignment = Alignment.TopLeft, TextOverflow overflow = default) =>
            parent.AddRect(place, "Reading text").Add(new TextLabel("", size, color, alignment) { Overflow = overflow });

        /// <summary>A solid button, named after its English caption.</summary>
        public ActionTarget AddAction(Placement place, Copy caption, Action? onClick, bool primary = false, float size = 31)
        {
            var face = parent.AddPanel(place, primary ? Accent : Panel, ButtonRadius, caption.English);
            face.RaycastTarget = true;
            var ink = primary ? Background : Foreground;
            var label = face.Node.AddText(Anchors(0.04f, 0.06f, 0.96f, 0.94f), size, ink, Alignment.Center, caption);
            label.Wrap = false;
            return new ActionTarget(face.Node.Add(new Button(onClick)), face, label);
        }

        /// <summary>A button over video that is only its label or icon.</summary>
        public ActionTarget AddFlatVideoAction(Placement place, Copy caption, Action? onClick, float size)
        {
            var action = parent.AddAction(place, caption, onClick, size: size);
            (action.Face.Color, action.Text.Color, action.Button.Transition) = (Color.Clear, OnVideo, Transition.None);
            action.Text.AddVideoLegibility();
            return action;
        }

        /// <summary>A button over video on a translucent pill.</summary>
        public ActionTarget AddVideoAction(Placement place, Copy caption, Action? onClick, float size)
        {
            var action = parent.AddAction(place, caption, onClick, size: size);
            (action.Face.Color, action.Face.CornerRadius, action.Text.Color) = (VideoControl, Pill, OnVideo);
            return action;
        }

        /// <summary>A pill to type one line into.</summary>
        public InputField AddInput(Placement place, string name, float size, Copy hint, int limit)
        {
            var (pill, inner) = (parent.AddPanel(place, Panel, Pill, name), Anchors(0.055f, 0.06f, 0.945f, 0.94f));
            pill.RaycastTarget = true;
            return pill.Node.Add(new InputField(pill.Node.AddText(inner, size, Foreground), pill.Node.AddText(inner, 29, Muted, copy: hint))
            {
                CharacterLimit = limit,
                CaretColor = Accent,
                SelectionColor = Accent.WithAlpha(0.26f),
            });
        }

        /// <summary>A dark box for a line of subtitles, hidden until it has one.</summary>
        public TextLabel AddCaption(Placement place, float size) => parent
            .AddPanel(place, Color.Black.WithAlpha(0.74f), ButtonRadius, "Caption").Node
            .AddText(Anchors(0.03f, 0.05f, 0.97f, 0.95f), size, Foreground, Alignment.Center)
            .SetFeedback("");

        /// <summary>A band for a message over video, hidden until it has one.</summary>
        public TextLabel AddFeedbackLine(float bottom) => parent.AddFeedbackLine(AlongBottom(0.055f, 0.945f, bottom, FeedbackHeight));

        public TextLabel AddFeedbackLine(Placement place) => parent
            .AddPanel(place, Background, ButtonRadius, "Feedback").Node
            .AddText(Anchors(0.035f, 0.08f, 0.965f, 0.92f), 29, Foreground)
            .SetFeedback("");

        public void AddPortalScrim(Placement place, bool invert = false) =>
            parent.AddRect(place, "Video scrim").Add(new VideoScrim(invert));
    }

    extension(TextLabel label)
    {
        public TextLabel BindCopy(Copy copy)
        {
            label.Text = copy.English;
            if (copy.Chinese is not null)
            {
                label.Node.Add(new BilingualTextBinding(copy.English, copy.Chinese));
            }

            return label;
        }

        public TextLabel AddVideoLegibility()
        {
            label.Node.Add(new Shadow { Color = Color.Black.WithAlpha(0.82f), Distance = new Vector2(1, -2) });
            return label;
        }

        /// <summary>Sets the text of a caption or feedback line, whose panel shows only while there is some.</summary>
        public TextLabel SetFeedback(string value)
        {
            label.Text = value;
            label.Node.Parent?.SetActive(value.Length > 0);
            return label;
        }

        /// <summary>Spaces a text's lines and paragraphs for reading at length.</summary>
        public TextLabel AsProse()
        {
            (label.LineSpacing, label.ParagraphSpacing) = (1.06f, 0.08f);
            return label;
        }

        public float TextHeight(float width, float minimum) =>
            MathF.Max(minimum, MathF.Ceiling(label.GetPreferredHeight(MathF.Max(1, width))) + 8);
    }

    /// <summary>A row of a fixed height between two fractions of its parent's width, some units below the parent's top.</summary>
    public static Placement AlongTop(float left, float right, float top, float height) =>
        Anchors(left, 1, right, 1).WithOffsets(new Vector2(0, -top - height), new Vector2(0, -top));

    public static Placement AlongBottom(float left, float right, float bottom, float height) =>
        Anchors(left, 0, right, 0).WithOffsets(new Vector2(0, bottom), new Vector2(0, bottom + height));

    /// <summary>A row across its parent, such as one of a scrolling page.</summary>
    public static Placement ContentRow(float top, float height) => AlongTop(0, 1, top, height);
}
