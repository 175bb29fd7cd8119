/*
 * Fills, lays out and hides the floating panel, and turns its pointer and button input into events
 * for its owner. ConfigureForAuthoring must come first, since it supplies the controls that the
 * other methods use, and it leaves the panel hidden. Show stores the data, fills the labels, then
 * stacks them by their measured heights and scrolls to the top. The stored data lasts until
 * HideImmediate and is what the primary action reports.
 */
using Calderun.Core.Application.Experiences;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Engine.Ui.Events;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Ui.Overview.Detail;

/// <summary>The floating panel that shows the whole of a long text.</summary>
public sealed class ContentDetailFloatView : Component, IHoverHandler
{
    public const float TextWidth = 500;

    private const float TextGap = 18;
    private const float TextSlack = 4;
    private const float BottomRoom = 32;
    private const float LeastContentHeight = 520;

    private CanvasGroup group = null!;
    private ScrollView scrollArea = null!;
    private RectNode contentRect = null!;
    private TextLabel modeLabel = null!;
    private TextLabel titleLabel = null!;
    private TextLabel nativeDescriptionLabel = null!;
    private TextLabel englishDescriptionLabel = null!;
    private ExperienceFacts metadata = null!;
    private Node primaryActionRoot = null!;
    private TextLabel primaryActionLabel = null!;
    private ContentDetailData? data;
    /// <summary>
    /// The full height of the text area, from which every layout starts.
    /// </summary>
    private float textRoom;

    public event Action? PointerEntered;

    public event Action? PointerExited;

    public event Action? CloseRequested;

    public event Action<ContentDetailData>? PrimaryActionRequested;

    public RectNode PanelRect { get; private set; } = null!;

    public IEnumerable<TextLabel> Labels =>
    [
        modeLabel, titleLabel, nativeDescriptionLabel, englishDescriptionLabel,
        metadata.DurationLabel, metadata.AccessLabel, primaryActionLabel,
    ];

    public void ConfigureForAuthoring(
        RectNode panel,
        CanvasGroup group,
        ScrollView scrollArea,
        RectNode content,
        TextLabel modeLabel,
        TextLabel titleLabel,
        TextLabel nativeDescriptionLabel,
        TextLabel englishDescriptionLabel,
        ExperienceFacts metadata,
        Node primaryActionRoot,
        TextLabel primaryActionLabel,
        Button primaryActionButton,
        Button closeButton)
    {
        (PanelRect, this.group, this.scrollArea, contentRect) = (panel, group, scrollArea, content);
        // Read before the first layout, because LayOutText overwrites this height with a fitted
        // one; fitting from the current height instead could shrink the area a little more with
        // every Show.
        textRoom = scrollArea.RectNode.Height;
        (this.modeLabel, this.titleLabel, this.metadata) = (modeLabel, titleLabel, metadata);
        (this.nativeDescriptionLabel, this.englishDescriptionLabel) = (nativeDescriptionLabel, englishDescriptionLabel);
        (this.primaryActionRoot, this.primaryActionLabel) = (primaryActionRoot, primaryActionLabel);
        primaryActionButton.Clicked += RequestPrimaryAction;
        closeButton.Clicked += () => CloseRequested?.Invoke();
        HideImmediate();
    }

    public void Show(ContentDetailData data, Vector2 position, bool pinned)
    {
        ArgumentNullException.ThrowIfNull(data);
        this.data = data;
        SetVisible(true);
        PanelRect.AnchoredPosition = position;
        SetPinned(pinned);
        titleLabel.Text = data.Title;
        (nativeDescriptionLabel.Text, englishDescriptionLabel.Text) = (data.DescriptionNative, data.DescriptionEnglish);

        var isExperience = data.SourceType != ContentDetailSourceType.PersonBio;
        metadata.Row.SetActive(isExperience);
        metadata.Show(Host.Strings, data.DurationMinutes, data.Access, data.Access?.ValueLabel);
        // A biography never shows the button, even when its data names an action; an experience
        // shows it only when the action has text.
        primaryActionRoot.SetActive(isExperience && !string.IsNullOrWhiteSpace(data.PrimaryAction));
        primaryActionLabel.Text = data.PrimaryAction;

        // Comes after the labels are filled, since their preferred heights depend on the text.
        LayOutText();
        // One is the top of the scroll range, so a text opened after another was scrolled down
        // starts at its beginning.
        scrollArea.VerticalNormalizedPosition = 1;
    }

    public void SetPinned(bool pinned) => modeLabel.Text = Host.Strings.Get(pinned ? QorvUiKey.DetailPinned : QorvUiKey.DetailPreview);

    public void HideImmediate()
    {
        SetVisible(false);
        data = null;
    }

    public void OnPointerEnter(PointerEvent e) => PointerEntered?.Invoke();

    public void OnPointerExit(PointerEvent e) => PointerExited?.Invoke();

    /// <summary>Returns where the next label may start.</summary>
    private static float PlaceLabel(TextLabel label, float top, float leastHeight)
    {
        // A title that prefers 60 gets 64 with the slack; placed at top 18 it ends at 82, and the
        // next label starts at 100. One that prefers 30 is raised to the least height of 48, so
        // the next starts at 84.
        var height = MathF.Max(leastHeight, label.GetPreferredHeight(TextWidth) + TextSlack);
        label.RectNode.Placement = Place.TopLeft(0, top, TextWidth, height);
        return top + height + TextGap;
    }

    // The text area hangs from its top edge, and ends on a whole line above the footer's buttons.
    private void LayOutText()
    {
        var nativeTop = PlaceLabel(titleLabel, TextGap, leastHeight: 48);
        var englishTop = PlaceLabel(nativeDescriptionLabel, nativeTop, leastHeight: 44);
        // A blank English text takes no room: the content then ends where that label would have
        // started, and the label keeps its earlier placement.
        var end = string.IsNullOrWhiteSpace(englishDescriptionLabel.Text)
            ? englishTop
            : PlaceLabel(englishDescriptionLabel, englishTop, leastHeight: 36);

        // With an end of 300 the sum is 332 and the minimum of 520 holds; with an end of 600 the
        // content becomes 632 high.
        contentRect.Height = MathF.Max(LeastContentHeight, end + BottomRoom);
        scrollArea.RectNode.Height = WholeLines.Fit(
            textRoom, (titleLabel, TextGap), (nativeDescriptionLabel, nativeTop), (englishDescriptionLabel, englishTop));
    }

    private void SetVisible(bool visible)
    {
        group.Alpha = visible ? 1 : 0;
        group.SetInteractive(visible);
        Node.SetActive(visible);
    }

    private void RequestPrimaryAction()
    {
        // The data is null while the panel is hidden, so a click arriving then is dropped.
        if (data is not null)
        {
            PrimaryActionRequested?.Invoke(data);
        }
    }
}
