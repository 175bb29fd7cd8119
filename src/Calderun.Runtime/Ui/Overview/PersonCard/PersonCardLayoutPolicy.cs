/*
 * Turns the preferred heights of a person card's texts into the tops and heights of its parts,
 * working down from the header. In Calculate the header fixes where the metadata starts, visible
 * metadata rows push the separator and biography down, and LongContentLayoutPolicy receives the
 * biography's height with that of its surroundings. The viewport helpers work the other way, up
 * from the panel's bottom edge past the action footer, to find the room left for the body. No
 * state is kept here.
 */
using Calderun.Core.Application.Overview;

namespace Calderun.Runtime.Ui.Overview.PersonCard;

/// <summary>Where the parts of a person card lie, in design pixels down from its top edge.</summary>
public sealed record PersonCardLayoutResult(
    float HeaderTop,
    float HeaderHeight,
    float IdentityColumnHeight,
    float NativeNameHeight,
    float UsernameHeight,
    float MetadataTop,
    float MetadataHeight,
    float RegionRowHeight,
    float ProfessionRowHeight,
    float SeparatorTop,
    float BioTop,
    LongContentLayoutResult BioLayout);

/// <summary>The person card's measurements, and how they follow from the heights of its texts.</summary>
public static class PersonCardLayoutPolicy
{
    public const float ContentLeft = 38;
    /// <summary>
    /// Equals AvatarSize + IdentityHorizontalGap + IdentityColumnWidth (110 + 24 + 410), so
    /// changing one of them means adjusting the others.
    /// </summary>
    public const float ContentWidth = 544;

    public const float HeaderTop = 44;
    public const float AvatarSize = 110;
    public const float IdentityHorizontalGap = 24;
    public const float IdentityColumnWidth = 410;
    public const float IdentityLineGap = 4;
    public const float NativeNameMinimumHeight = 50;
    /// <summary>
    /// Equal to the minimum, so Clamp gives 50 however tall the name measures; the username is held
    /// at 34 in the same way.
    /// </summary>
    public const float NativeNameMaximumHeight = 50;
    public const float UsernameMinimumHeight = 34;
    public const float UsernameMaximumHeight = 34;
    public const float HeaderToMetadataGap = 30;

    public const float DefaultBodyTop = 184;
    public const float MetadataRowGap = 14;
    public const float MetadataIconSlotWidth = 26;
    public const float MetadataTextWidth = 504;
    public const float RegionMinimumHeight = 34;
    public const float ProfessionMinimumHeight = 42;
    public const float SeparatorGap = 18;
    public const float SeparatorHeight = 3;
    public const float SeparatorToBioGap = 23;

    /// <summary>
    /// The biography's top with both metadata rows at their minimum: 184 + (34 + 14 + 42) + 18 + 3
    /// + 23. Calculate measures extra height against it, so it has to follow changes to those gaps
    /// and minimums.
    /// </summary>
    public const float DefaultBioTop = 318;
    public const float BiographyTextWidth = 544;
    public const float BiographyScrollbarReservedWidth = 28;
    public const float BodyScrollWidth = BiographyTextWidth + BiographyScrollbarReservedWidth;
    public const int BiographyMaxVisibleLines = 8;

    public const float ActionsGap = 22;
    public const float ActionFooterHeight = 76;
    public const float ActionFooterBottomPadding = 28;

    public static PersonCardLayoutResult Calculate(
        float nativeNamePreferredHeight,
        float usernamePreferredHeight,
        bool usernameVisible,
        float regionPreferredHeight,
        bool regionVisible,
        float professionPreferredHeight,
        bool professionVisible,
        float bioPreferredHeight,
        float minimumBioHeight,
        float fixedPanelHeight,
        float maximumComfortHeight)
    {
        var nativeName = Clamp(nativeNamePreferredHeight, NativeNameMinimumHeight, NativeNameMaximumHeight);
        var username = usernameVisible ? Clamp(usernamePreferredHeight, UsernameMinimumHeight, UsernameMaximumHeight) : 0;
        var identity = nativeName + (usernameVisible ? username + IdentityLineGap : 0);
        // Name, gap and username come to 50 + 4 + 34 = 88, less than the avatar's 110, so the
        // avatar sets the height with or without a username.
        var header = MathF.Max(AvatarSize, identity);

        var region = regionVisible ? MathF.Max(RegionMinimumHeight, MathF.Ceiling(regionPreferredHeight)) : 0;
        var profession = professionVisible ? MathF.Max(ProfessionMinimumHeight, MathF.Ceiling(professionPreferredHeight)) : 0;
        var metadata = region + profession + (regionVisible && professionVisible ? MetadataRowGap : 0);

        // Without a row the header's own gap is room enough above the separator.
        var metadataTop = HeaderTop + header + HeaderToMetadataGap;
        var separatorTop = metadataTop + (metadata > 0 ? metadata + SeparatorGap : 0);
        var bioTop = separatorTop + SeparatorHeight + SeparatorToBioGap;
        // Only what pushes the biography below 318 is added. A region row of 60 moves it to 344
        // and adds 26; with both rows hidden it starts at 210, and Max stops the -108 from
        // shrinking the fixed height.
        var chrome = MathF.Max(0, bioTop - DefaultBioTop) + fixedPanelHeight;
        var bio = LongContentLayoutPolicy.Calculate(bioPreferredHeight, minimumBioHeight, chrome, maximumComfortHeight);
        return new(HeaderTop, header, identity, nativeName, username, metadataTop, metadata, region, profession, separatorTop, bioTop, bio);
    }

    /// <summary>
    /// The maximum is applied last and wins if the bounds are crossed, where Math.Clamp would
    /// throw.
    /// </summary>
    public static float Clamp(float value, float minimum, float maximum) => MathF.Min(MathF.Max(value, minimum), maximum);

    public static float ActionFooterTop(float panelHeight) => MathF.Max(0, panelHeight - ActionFooterBottomPadding - ActionFooterHeight);

    public static float BiographyViewportHeight(float bioTop, float panelHeight) => BodyViewportHeight(bioTop, panelHeight);

    /// <summary>
    /// In a 720 panel the footer starts at 720 - 28 - 76 = 616, so a body at 184 gets 616 - 22 -
    /// 184 = 410. A panel too short for any body gives 0, not a negative height.
    /// </summary>
    public static float BodyViewportHeight(float bodyTop, float panelHeight) =>
        MathF.Max(0, ActionFooterTop(panelHeight) - ActionsGap - bodyTop);
}
