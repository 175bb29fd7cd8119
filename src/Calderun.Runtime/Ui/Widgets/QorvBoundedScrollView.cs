using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;

namespace Calderun.Runtime.Ui.Widgets;

/// <summary>A vertical scroll area that scrolls, and shows its scrollbar, only while its content does not fit.</summary>
public sealed class QorvBoundedScrollView : UiComponent
{
    /// <summary>The line limit of labels in a scrolling body, which never cut their text.</summary>
    public const int UnlimitedVisibleLines = 99999;

    /// <summary>By how much content may be too tall and still count as fitting.</summary>
    public const float OverflowTolerance = 0.5f;

    public ScrollView? ScrollView { get; private set; }

    public RectNode? Viewport => ScrollView?.Viewport;

    public RectNode? Content => ScrollView?.Content;

    public Scrollbar? Scrollbar => ScrollView?.Scrollbar;

    public RectNode? ScrollbarRoot { get => field ?? Scrollbar?.RectNode; private set; }

    public bool HasOverflow { get; private set; }

    public float ViewportHeight => Viewport?.Height ?? 0;

    public float ContentHeight => Content?.Height ?? 0;

    /// <summary>Whatever is left out is taken from the scroll view.</summary>
    public void ConfigureForAuthoring(
        ScrollView scrollView,
        RectNode? viewport = null,
        RectNode? content = null,
        RectNode? scrollbarRoot = null,
        Scrollbar? scrollbar = null)
    {
        ScrollView = scrollView;
        scrollView.Viewport = viewport ?? scrollView.Viewport;
        scrollView.Content = content ?? scrollView.Content;
        scrollView.Scrollbar = scrollbar ?? scrollView.Scrollbar;
        ScrollbarRoot = scrollbarRoot;
    }

    public void SetContentHeight(float preferredHeight, bool resetToTop)
    {
        if (Content is { } content)
        {
            content.Height = MathF.Max(0, preferredHeight);
            content.RebuildLayout();
            RefreshOverflow(resetToTop);
        }
    }

    public void RefreshOverflow(bool resetToTop)
    {
        if (ScrollView is not { Viewport: not null, Content: not null })
        {
            return;
        }

        HasOverflow = ContentHeight > ViewportHeight + OverflowTolerance;
        ScrollView.Vertical = HasOverflow;
        Scrollbar?.Interactable = HasOverflow;
        ScrollbarRoot?.SetActive(HasOverflow);
        if (resetToTop || !HasOverflow)
        {
            ResetToTop();
        }
    }

    public void ResetToTop()
    {
        ScrollView?.StopMovement();
        ScrollView?.VerticalNormalizedPosition = 1;
    }

    protected override void OnCreate() => ScrollView ??= Node.Get<ScrollView>();

    protected override void OnEnable() => RefreshOverflow(resetToTop: false);
}
