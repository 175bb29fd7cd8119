/*
 * Stacks rows in one content node whose Height doubles as the cursor: a row is placed at the
 * current height, which then grows by that row's step. Person, relation and film rows can be mixed
 * in any order because all three take their place from NextRow. The list keeps no count or row
 * references of its own, so emptiness is read from the height as well.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Ui.Widgets;
using static Calderun.Engine.Ui.Place;
using static Calderun.Runtime.Phone.Ui.PhonePalette;

namespace Calderun.Runtime.Phone.Ui;

/// <summary>A stack of person and film rows, as high as they are together.</summary>
public sealed class PhoneList(RectNode content)
{
    public const float FilmRowStep = 130;

    /// <summary>
    /// The step is larger than the 90 high row placed in it, which leaves 11 units free before the
    /// next; film rows leave 13 (130 less 117).
    /// </summary>
    private const float PersonRowStep = 101;
    private const float RelationRowStep = 98;

    public bool IsEmpty => content.Height == 0;

    public void ClearContentRows()
    {
        // Children and height must be reset together: with the height left as it was, new rows
        // would start after a gap and IsEmpty would stay false.
        content.ClearChildren();
        content.Height = 0;
    }

    public void AddPersonRow(string name, Action clicked) => AddPersonButton(content, NextRow(PersonRowStep, 90), name, clicked);

    /// <summary>A person of the account's lists: a row of its own, whose button leaves a little of it free above and below.</summary>
    public void AddRelationRow(string name, Action clicked) => AddPersonButton(
        content.AddRect(NextRow(RelationRowStep, RelationRowStep), "Person row"), Anchors(0, 0.05f, 1, 0.95f), name, clicked);

    /// <param name="cover">The film whose cover the row shows, if any.</param>
    public void AddMobileWorkRow(string title, string subtitle, ExperienceDefinition? cover, Action clicked)
    {
        // Text starts at 0.292 of the width beside a cover, clear of the cover's right edge at
        // 0.254, and at 0.02 without one.
        var left = cover is null ? 0.02f : 0.292f;
        var row = content.AddAction(NextRow(FilmRowStep, 117), title, clicked, size: 32)
            .PlaceLabel(Anchors(left, 0.362f, 0.87f, 0.935f), Alignment.BottomLeft, bold: true)
            .AddIconAt(QorvIconKind.Play, Around(0.95f, 0.5f, 30, 30));
        (row.Face.Color, row.Button.Transition, row.Text.Wrap) = (Color.Clear, Transition.None, true);
        row.Node.AddText(Anchors(left, 0.1f, 0.86f, 0.345f), 23, Muted, copy: subtitle);
        row.Node.AddDivider(Anchors(0, 0, 1, 0.015f));
        if (cover is not null)
        {
            var slot = row.Node.AddRect(Anchors(0, 0.068f, 0.254f, 0.954f), "Film cover");
            // The picture takes no raycasts, so a press on the cover still reaches the row's
            // action.
            var picture = slot.Add(new SpatialPlaceholderThumbnail { RaycastTarget = false });
            picture.UseFloatingCoverForBuild();
            picture.ApplyContent(cover.thumbnailReference, cover.thumbnailMedia);
        }
    }

    private static void AddPersonButton(Node parent, Placement place, string name, Action clicked) => parent
        .AddAction(place, name, clicked)
        .PlaceLabel(Anchors(0.04f, 0.06f, 0.79f, 0.94f), Alignment.MiddleLeft)
        .AddIconAt(QorvIconKind.ChevronRight, Around(0.93f, 0.5f, 34, 34));

    private Placement NextRow(float step, float height)
    {
        // The place is taken before the height grows: from empty, two person rows start at 0 and
        // 101, and the height ends at 202.
        var place = PhoneKit.ContentRow(content.Height, height);
        content.Height += step;
        return place;
    }
}
