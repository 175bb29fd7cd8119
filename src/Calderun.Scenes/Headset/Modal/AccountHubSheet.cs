/*
 * Builds the account page from top to bottom: the profile, two rows of library tiles, and the
 * sign-out button at the foot. Controls are captured in out variables while the rows are built and
 * handed together to the page view, which is therefore created last. The sheet itself attaches no
 * click handlers.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;
using Calderun.Runtime.Headset.Ui.Modal.Account;
using Calderun.Runtime.Localization;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Modal;

/// <summary>The signed-in viewer, above a tile for each library page.</summary>
internal sealed class AccountHubSheet : Column
{
    private const float AvatarSize = 132;
    private const float TileHeight = 148;
    private const float TileIconSize = 52;

    public AccountHubSheet()
        : base("Hub Page", gap: Metrics.GapSmall)
    {
        // The row is as tall as the avatar with one large gap above and one below it: 132 + 2 ×
        // GapLarge.
        Add(new Row("Profile", Place.Size(height: AvatarSize + 2 * Metrics.GapLarge), Metrics.GapLarge)
        {
            new Thumbnail("Avatar", Place.Size(AvatarSize, AvatarSize), Thumbnail.Round)
            {
                // A silhouette drawn from two pills, 40 + 5 + 34 = 79 pixels tall inside the
                // 132-pixel avatar. Its backing is fully opaque, and the view receives it
                // separately from the picture.
                new Glass("Fallback", look: GlassLook.Card.Pill with { Fill = Palette.Panel.WithAlpha(1) })
                {
                    new Column("Silhouette", gap: 5, alignment: Alignment.Center)
                    {
                        new Glass("Head", Place.Size(40, 40), GlassLook.Primary.Pill),
                        new Glass("Shoulders", Place.Size(70, 34), GlassLook.Primary.Pill),
                    },
                }.As(out var fallback),
            }.As(out var avatar),
            new TwoLines(TextStyle.Title, TextStyle.Caption).As(out var names),
        });
        Add(new ButtonRow("People", TileHeight)
        {
            Tile("Likes", QorvUiKey.Likes, QorvIconKind.Heart).As(out var likes),
            Tile("Following", QorvUiKey.Following, QorvIconKind.PersonCheck).As(out var following),
        });
        Add(new ButtonRow("Stories", TileHeight)
        {
            Tile("Unlocked", QorvUiKey.Unlocked, QorvIconKind.Star).As(out var unlocked),
            Tile("History", QorvUiKey.History, QorvIconKind.Clock).As(out var history),
        });
        // The spacer takes up the height left over, which keeps the sign-out button at the bottom
        // of the page.
        Add(new Spacer());
        var signOut = AddChild(new GlassButton("Sign Out", text: ""));
        View = new AccountHubPageView(
            this,
            avatar.Picture,
            fallback,
            DisplayName: names.Title,
            Username: names.Detail,
            likes.Button,
            following.Button,
            unlocked.Button,
            history.Button,
            AccountStatus: signOut.Button,
            AccountStatusLabel: signOut.Label);
    }

    public AccountHubPageView View { get; }

    /// <summary>
    /// The button is made without a caption of its own, and a column with the icon above the title
    /// fills it instead. Being flexible and placed as a Cell, the two tiles in a row come out
    /// equally wide.
    /// </summary>
    private static GlassButton Tile(string name, QorvUiKey title, QorvIconKind icon) => new GlassButton(name, ButtonRow.Cell)
    {
        new Column("Face", gap: Metrics.GapSmall, alignment: Alignment.Center)
        {
            new Icon("Symbol", icon, Place.Size(TileIconSize, TileIconSize), Palette.AccentLight),
            new Label("Caption", TextStyle.Action, text: title, alignment: Alignment.Center, lines: 1),
        },
    }.Flexible();
}
