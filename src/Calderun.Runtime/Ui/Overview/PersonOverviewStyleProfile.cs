/*
 * Carries the settings for placing, sizing, colouring and timing the person overview, with presets
 * that fill them in. The presets build on one another: V026 starts from V022, that from V02, and
 * V02 from Reset, which the constructor also uses. Each applies its base first and then overrides
 * part of it, so the order of calls inside a preset matters. The properties stay settable, and
 * applying a preset overwrites whatever it covers.
 */
namespace Calderun.Runtime.Ui.Overview;

/// <summary>The person overview's geometry in design pixels and degrees, its colours, and its timings in seconds.</summary>
public sealed class PersonOverviewStyleProfile
{
    public PersonOverviewStyleProfile() => Reset();

    public float CanvasScale { get; set; }
    public float CanvasFacingYaw { get; set; }
    public Vector2 LeftPanelPosition { get; set; }
    public Vector2 RightPanelPosition { get; set; }
    /// <summary>
    /// Y is the height PersonCardPresenter lays the card out in, and so decides where its footer
    /// sits and how much of the biography shows. The card's own measurements suit the 620 width of
    /// V02: 38 + 544 leaves 38 on the right.
    /// </summary>
    public Vector2 LeftPanelSize { get; set; }
    public Vector2 RightPanelSize { get; set; }
    public float PanelTowardViewer { get; set; }
    public float TargetPanelDistanceMeters { get; set; }
    public float SharedLayoutAzimuthOffsetDegrees { get; set; }
    public float LeftPanelYaw { get; set; }
    public float RightPanelYaw { get; set; }
    public Vector2 SpotlightSize { get; set; }
    public Vector2 SmallCardSize { get; set; }
    public Vector2 DetailFloatSize { get; set; }
    public float ExperienceGap { get; set; }
    public float SpotlightToGridGap { get; set; }
    public Vector2 ExperienceDetailOverlayOffset { get; set; }
    public Vector2 ExperienceDetailBelowOffset { get; set; }
    public Vector2 ExperienceDetailInwardOffset { get; set; }
    public float ExperienceDetailOuterGap { get; set; }
    public float ComfortableRightBoundaryDegrees { get; set; }
    public float PersonSafeHalfAngleDegrees { get; set; }
    public float AngularSafetyMarginDegrees { get; set; }
    public float CoveredExperienceAlpha { get; set; }
    /// <summary>
    /// Passed to PersonCardLayoutPolicy with the two heights below. By default 160 + 560 gives 720,
    /// the left panel's height in V02.
    /// </summary>
    public float PersonBioMinimumHeight { get; set; }
    /// <summary>
    /// The part of the card's height that is not biography; the policy adds to it when tall
    /// metadata rows push the biography further down.
    /// </summary>
    public float PersonCardFixedHeight { get; set; }
    public float MaxPersonCardComfortHeight { get; set; }
    public float SpotlightDescriptionMinimumHeight { get; set; }
    public float SpotlightFixedHeight { get; set; }
    public float MaxSpotlightComfortHeight { get; set; }
    public Vector2 PersonDetailPosition { get; set; }
    public Vector2 ExperienceDetailPosition { get; set; }
    public Color PanelFill { get; set; }
    public Color PanelOutline { get; set; }
    public Color PanelHighlight { get; set; }
    public Color CardFill { get; set; }
    public Color QuietFill { get; set; }
    public Color Accent { get; set; }
    public Color TextPrimary { get; set; }
    public Color TextSecondary { get; set; }
    public Color TextMuted { get; set; }
    public float CornerRadius { get; set; }
    public float OutlineWidth { get; set; }
    public float ShowDuration { get; set; }
    public float HideDuration { get; set; }
    public float ShowStagger { get; set; }
    public float SlidePixels { get; set; }

    /// <summary>The first look. It leaves the sizes of the cards and the detail float as they are.</summary>
    public void ApplyQorvPresenceGlassV011Defaults()
    {
        CanvasScale = 0.001f;
        CanvasFacingYaw = 180;
        LeftPanelPosition = new(-1400, 10);
        RightPanelPosition = new(1650, 10);
        LeftPanelSize = new(1100, 1500);
        RightPanelSize = new(1800, 1500);
        PanelTowardViewer = 160;
        // Set to zero explicitly, like the azimuth offset, because Reset relies on this preset to
        // clear the values that V026 puts here.
        TargetPanelDistanceMeters = 0;
        SharedLayoutAzimuthOffsetDegrees = 0;
        LeftPanelYaw = -12;
        RightPanelYaw = 12;
        PanelFill = new(0.35f, 0.3f, 0.27f, 0.72f);
        PanelOutline = new(0.96f, 0.91f, 0.84f, 0.72f);
        PanelHighlight = new(1, 0.95f, 0.88f, 0.32f);
        CardFill = new(0.42f, 0.35f, 0.3f, 0.78f);
        QuietFill = new(0.34f, 0.29f, 0.26f, 0.68f);
        Accent = new(0.93f, 0.66f, 0.44f, 0.82f);
        TextPrimary = new(0.99f, 0.96f, 0.91f);
        TextSecondary = new(0.89f, 0.84f, 0.77f);
        TextMuted = new(0.76f, 0.7f, 0.64f);
        CornerRadius = 42;
        OutlineWidth = 6;
        ShowDuration = 0.32f;
        HideDuration = 0.24f;
        ShowStagger = 0.07f;
        SlidePixels = 54;
    }

    public void ApplyQorvPresenceGlassV02Defaults()
    {
        // Starting from Reset makes the outcome independent of what was applied before: after
        // V026, for example, the panel distance returns from 1.2 to 0 and the spotlight's fixed
        // height from 547 to 340.
        Reset();
        LeftPanelPosition = new(-1080, 10);
        RightPanelPosition = new(1050, 25);
        // Much smaller than the 1100 by 1500 of the first look, and inherited by V022 and V026,
        // neither of which sets it again.
        LeftPanelSize = new(620, 720);
        RightPanelSize = new(1500, 1050);
        PanelTowardViewer = 190;
        LeftPanelYaw = -9;
        RightPanelYaw = 9;
        SpotlightSize = new(720, 370);
        SmallCardSize = new(205, 265);
        ExperienceGap = 20;
        PanelFill = new(0.29f, 0.255f, 0.225f, 0.78f);
        PanelOutline = new(0.96f, 0.91f, 0.84f, 0.78f);
        PanelHighlight = new(1, 0.95f, 0.88f, 0.36f);
        CardFill = new(0.36f, 0.305f, 0.26f, 0.82f);
        QuietFill = new(0.31f, 0.27f, 0.235f, 0.76f);
        Accent = new(0.95f, 0.66f, 0.42f, 0.94f);
        TextPrimary = new(0.995f, 0.97f, 0.93f);
        TextSecondary = new(0.9f, 0.85f, 0.78f);
        TextMuted = new(0.76f, 0.7f, 0.63f);
        CornerRadius = 36;
        OutlineWidth = 2;
        ShowDuration = 0.3f;
        HideDuration = 0.22f;
        ShowStagger = 0.06f;
        SlidePixels = 44;
    }

    public void ApplyQorvPresenceGlassV022Defaults()
    {
        // Must come first, since it resets all properties and would wipe out the overrides below.
        // The left panel, text colours and timings remain those of V02.
        ApplyQorvPresenceGlassV02Defaults();
        RightPanelPosition = new(930, 97);
        // Only the size changes here; the spotlight's fixed and maximum heights remain 340 and 760
        // from Reset.
        SpotlightSize = new(720, 520);
        PanelFill = new(0.255f, 0.225f, 0.205f, 0.84f);
        PanelOutline = new(0.96f, 0.91f, 0.84f, 0.72f);
        PanelHighlight = new(1, 0.95f, 0.88f, 0.25f);
        CardFill = new(0.305f, 0.265f, 0.235f, 0.88f);
        QuietFill = new(0.275f, 0.24f, 0.215f, 0.8f);
    }

    /// <summary>The only preset with the panel distance that the overview needs to lay itself out.</summary>
    public void ApplyQorvPresenceGlassV026Defaults()
    {
        // Brings in V02 and V022 before the overrides; the colours are left exactly as V022 sets
        // them.
        ApplyQorvPresenceGlassV022Defaults();
        TargetPanelDistanceMeters = 1.2f;
        SharedLayoutAzimuthOffsetDegrees = 4.65f;
        // The height is the fixed part plus the description's minimum from Reset: 547 + 180 = 727.
        // Change one of them and the others have to follow.
        SpotlightSize = new(720, 727);
        SpotlightFixedHeight = 547;
        // Leaves 967 - 547 = 420 above the fixed part, as much as Reset does with 760 - 340, so
        // raising the fixed height does not take room from the description.
        MaxSpotlightComfortHeight = 967;
    }

    /// <summary>
    /// Between them, V011 and the assignments below set each property of the class. A new property
    /// needs a value in one of the two, or V02 and the presets built on it would keep a stale one.
    /// </summary>
    private void Reset()
    {
        // Comes first as the base for the values it shares; what follows are the card sizes, gaps,
        // angles, height limits and detail positions that it leaves untouched.
        ApplyQorvPresenceGlassV011Defaults();
        SpotlightSize = new(660, 340);
        SmallCardSize = new(190, 250);
        DetailFloatSize = new(560, 640);
        ExperienceGap = 18;
        SpotlightToGridGap = 28;
        ExperienceDetailOverlayOffset = new(0, -205);
        ExperienceDetailBelowOffset = new(0, -390);
        ExperienceDetailInwardOffset = new(-300, -205);
        ExperienceDetailOuterGap = 24;
        ComfortableRightBoundaryDegrees = 40;
        PersonSafeHalfAngleDegrees = 14;
        AngularSafetyMarginDegrees = 1.5f;
        CoveredExperienceAlpha = 0.24f;
        PersonBioMinimumHeight = 160;
        PersonCardFixedHeight = 560;
        // Leaves 980 - 560 = 420 for the biography beyond the fixed part, the same allowance as
        // the spotlight's 760 - 340.
        MaxPersonCardComfortHeight = 980;
        SpotlightDescriptionMinimumHeight = 180;
        SpotlightFixedHeight = 340;
        MaxSpotlightComfortHeight = 760;
        PersonDetailPosition = new(-1700, -180);
        ExperienceDetailPosition = new(1700, -180);
    }
}
