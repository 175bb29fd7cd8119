using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Ui.Modal.Account;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Modal;

/// <summary>The signed-in viewer, above a tile for each library page.</summary>
internal sealed class AccountHubSheet : Column
{
    private const float AvatarSize = 132;
    private const float TileHeight = 132;

    public AccountHubSheet()
        : base("Hub Page", gap: Metrics.GapSmall)
    {
        Add(new Row("Profile", Place.Size(height: AvatarSize + 2 * Metrics.GapLarge), Metrics.GapLarge)
        {
            new Thumbnail("Avatar", Place.Size(AvatarSize, AvatarSize), Thumbnail.Round)
            {
                new Glass("Fallback", look: GlassLook.Primary.Pill)
                {
                    new Icon("Icon", QorvIconKind.PersonCheck, Place.Size(AvatarSize / 2, AvatarSize / 2), Palette.TextOnAccent, stroke: 5),
                }.As(out var fallback),
            }.As(out var avatar),
            new Column("Names", ButtonRow.Cell, alignment: Alignment.MiddleLeft)
            {
                new Label("Display Name", TextStyle.Title, lines: 1).As(out var displayName),
                new Label("Username", TextStyle.Caption, lines: 1).As(out var username),
            }.Flexible(),
        });
        Add(new ButtonRow("People", TileHeight)
        {
            new GlassButton("Likes", ButtonRow.Cell, QorvUiKey.Likes, QorvIconKind.Heart).As(out var likes).Flexible(),
            new GlassButton("Following", ButtonRow.Cell, QorvUiKey.Following, QorvIconKind.PersonCheck).As(out var following).Flexible(),
        });
        Add(new ButtonRow("Stories", TileHeight)
        {
            new GlassButton("Unlocked", ButtonRow.Cell, QorvUiKey.Unlocked, QorvIconKind.Star).As(out var unlocked).Flexible(),
            new GlassButton("History", ButtonRow.Cell, QorvUiKey.History, QorvIconKind.Clock).As(out var history).Flexible(),
        });
        Add(new Spacer());
        var signOut = AddChild(new GlassButton("Sign Out", text: ""));
        View = new AccountHubPageView(
            this,
            avatar.Picture,
            fallback,
            displayName.Text,
            username.Text,
            likes.Button,
            following.Button,
            unlocked.Button,
            history.Button,
            AccountStatus: signOut.Button,
            AccountStatusLabel: signOut.Label);
    }

    public AccountHubPageView View { get; }
}
