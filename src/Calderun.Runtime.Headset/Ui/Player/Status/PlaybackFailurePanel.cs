/*
 * Builds a glass panel of 640 by 280 with a failure message above two buttons, which run the
 * actions passed to the constructor. The labels are created empty, so WriteCopy must run before
 * the panel is shown. OfferRetry then decides whether both buttons appear or only the one for
 * returning. The owner fades and switches the panel through Group.
 */
using Calderun.Core.Application.Recovery;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Headset.Ui.Player.Status;

/// <summary>Says that playback has failed, and offers to retry or to return.</summary>
internal sealed class PlaybackFailurePanel : RectNode
{
    /// <summary>
    /// The buttons stand this far to either side of the middle. At 210 wide, they leave a gap of
    /// 236 - 210 = 26 between them.
    /// </summary>
    private const float ButtonX = 118;
    private const float ButtonY = -78;

    /// <summary>
    /// It takes no raycasts, so the text does not catch a pointer.
    /// </summary>
    private readonly TextLabel copy = new("", 28, Color.White, Alignment.Center) { RaycastTarget = false, BestFitMinimum = 22 };
    private readonly RectNode retry;
    private readonly RectNode leave;

    public PlaybackFailurePanel(Action onRetry, Action onReturn)
        : base("Playback Failure", Place.Size(640, 280))
    {
        Group = Add(new CanvasGroup());
        Add(Glass(new Color(0.12f, 0.10f, 0.09f, 0.96f), outlineAlpha: 0.72f, radius: 28, borderWidth: 1.5f));
        Add(new RectNode("Playback Failure Copy", Place.Center(0, 52, 560, 110)) { copy });
        retry = AddChild(CreateButton("Retry", -ButtonX, onRetry));
        leave = AddChild(CreateButton("Return", ButtonX, onReturn));
    }

    public CanvasGroup Group { get; }

    public void WriteCopy(QorvLocalizationRuntime strings)
    {
        var failure = RecoveryPresentation.For(RecoveryIssueKind.PlaybackUnavailable, strings.IsChinese, hasValidCatalog: false);
        copy.Text = $"{failure.Title}\n{failure.Description}\n{failure.SupportId}";
        // CreateButton puts one caption label inside each button, so this lookup finds it.
        retry.GetInChildren<TextLabel>()!.Text = strings.Get(QorvUiKey.Retry);
        leave.GetInChildren<TextLabel>()!.Text = strings.Get(QorvUiKey.Return);
    }

    public void OfferRetry(bool offered)
    {
        retry.SetActive(offered);
        // Without a retry, the return button moves from x 118 to 0 and stands alone in the middle.
        leave.AnchoredPosition = new Vector2(offered ? ButtonX : 0, ButtonY);
    }

    private static RectNode CreateButton(string name, float x, Action onClick)
    {
        var glass = Glass(new Color(0.28f, 0.22f, 0.18f, 0.98f), outlineAlpha: 0.84f, radius: 22, borderWidth: 1.2f);
        var caption = new TextLabel("", 25, Color.White, Alignment.Center) { RaycastTarget = false };
        // The button tints the same glass that serves as its background, and that glass takes the
        // raycasts because the caption does not.
        return new RectNode(name, Place.Center(x, ButtonY, 210, 66))
        {
            glass,
            new Button(onClick) { TargetGraphic = glass },
            new RectNode($"{name} Label", Place.Size(190, 54)) { caption },
        };
    }

    private static SpatialGlassPanel Glass(Color fill, float outlineAlpha, float radius, float borderWidth)
    {
        var glass = new SpatialGlassPanel();
        glass.ApplyFlatStyle(fill, ProgressiveLoadingSpinnerGraphic.Accent.WithAlpha(outlineAlpha), radius, borderWidth);
        glass.SetRaycastable(true);
        return glass;
    }
}
