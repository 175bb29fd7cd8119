/*
 * Sets the anchored positions of the two rows, then shifts the whole navigation group until the
 * measured gap below the modal is 28. Both gaps are measured in the space of the modal's parent,
 * which the group must share so that the shift is in the same units. Apply ends with a fresh
 * measurement of what it achieved.
 */
using Calderun.Engine.Ui;

namespace Calderun.Runtime.Headset.Ui.Overview.Layout;

/// <summary>The gaps above and between the two navigation rows.</summary>
public readonly record struct Level1NavigationVerticalLayoutSnapshot(
    float ModalPrimaryGapDesignPixels, float PrimaryUtilityGapDesignPixels);

/// <summary>Stacks the navigation's two rows below the modal.</summary>
public static class Level1NavigationVerticalLayoutPolicy
{
    public const float ModalPrimaryGapDesignPixels = 28;
    public const float PrimaryUtilityGapDesignPixels = 14;

    public static Level1NavigationVerticalLayoutSnapshot Apply(
        RectNode modal, RectNode navigationGroup, RectNode primaryRow, RectNode utilityRow)
    {
        LayoutRule.RequirePresent(
            nameof(modal), "Level 1 navigation vertical layout references are incomplete.", modal, navigationGroup, primaryRow, utilityRow);
        LayoutRule.Require(
            modal.Parent is not null && navigationGroup.Parent == modal.Parent,
            "Level 1 Modal and navigation must share the Corridor Anchor Root.");

        primaryRow.AnchoredPosition = Vector2.Zero;
        // Half of both heights plus the gap separates the rows: heights of 100 and 60 give -(80 +
        // 14) = -94.
        utilityRow.AnchoredPosition = new(0, -(((primaryRow.Height + utilityRow.Height) / 2) + PrimaryUtilityGapDesignPixels));
        // Measured after the rows are set, as their places decide the gap. A gap of 40 moves the
        // group up by 12, one of 10 moves it down by 18.
        var excess = Measure(modal, primaryRow, utilityRow).ModalPrimaryGapDesignPixels - ModalPrimaryGapDesignPixels;
        navigationGroup.AnchoredPosition += new Vector2(0, excess);
        return Measure(modal, primaryRow, utilityRow);
    }

    public static Level1NavigationVerticalLayoutSnapshot Measure(RectNode modal, RectNode primaryRow, RectNode utilityRow)
    {
        // Passing the parent covers both a missing modal and one without a parent.
        LayoutRule.RequirePresent(
            nameof(modal), "Level 1 navigation vertical measurement references are incomplete.", modal?.Parent, primaryRow, utilityRow);
        var root = modal!.Parent!;
        var primary = primaryRow.BoundsIn(root);
        return new(modal.BoundsIn(root).YMin - primary.YMax, primary.YMin - utilityRow.BoundsIn(root).YMax);
    }
}
