/*
 * Builds a card from a cover, a title and an access badge, and wires it to a selection source and
 * a card view on the same node. The source is configured first, because the card view takes its
 * button. The floating form drops the badge, aligns the title to the top and switches the view to
 * its browse look.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Runtime.Ui.Overview.Experiences;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Overview;

/// <summary>A small card: a cover over two lines of title. A floating one, for the catalogue browser, shows no glass.</summary>
public sealed class ExperienceCard : Glass
{
    private const float Inset = 8;
    private const float TitleHeight = 64;
    private const float BadgeSize = 42;

    public ExperienceCard(string name, Placement? placement = null, bool floating = false, int variant = 0)
        : base(name, placement, GlassLook.Floating)
    {
        // The bottom inset is 64 + 2 * 8 = 80: the title band covers 8 to 72 from the lower edge,
        // and the last 8 separate it from the cover.
        var aboveTitle = Place.Fill(new Padding(Inset, Inset, Inset, TitleHeight + 2 * Inset));
        var cover = AddChild(new Thumbnail("Cover", aboveTitle, variant: variant));
        var title = AddChild(new Label(
            "Title",
            TextStyle.SmallAction,
            Place.BottomBand(TitleHeight, Inset, Metrics.GapSmall, Metrics.GapSmall),
            alignment: floating ? Alignment.TopCenter : Alignment.Center));
        var corner = Place.TopRight(Metrics.GapSmall, Metrics.GapSmall, BadgeSize, BadgeSize);
        Add(new Capsule("Access", Palette.Panel.WithAlpha(0.8f), BadgeSize, corner)
        {
            new Icon("Icon", QorvIconKind.None, Place.Fill(7), stroke: 2.5f).As(out var access),
        }.Shown(!floating));

        var source = Add(new ExperienceSelectionSourceView());
        source.ConfigureForAuthoring(Panel);
        View = Add(new ExperienceCardView());
        View.ConfigureForAuthoring(this, Add(new CanvasGroup()), Panel, cover, title.Text, access.Graphic);
        View.ConfigureSelectionForAuthoring(source, ShowStateOf(source.Button, cover.Picture));
        // Runs after the view has its parts, since it changes the look of a card that is already
        // wired.
        if (floating)
        {
            cover.Picture.Tint = Color.White;
            View.UseFloatingBrowseTileForBuild();
        }

        // Leaves the new card without an experience until its owner binds one.
        View.Bind(null);
    }

    public ExperienceCardView View { get; }
}
