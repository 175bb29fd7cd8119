/*
 * Lays out an avatar, a channel text, a guide and one action button in a centred column, and
 * exposes them as a view that supplies the content later. The sheet passes itself as the first
 * argument of that view.
 */
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;
using Calderun.Runtime.Headset.Ui.Modal.Paid;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Modal;

/// <summary>Whose channel a refused story belongs to, its price, and the way to subscribe.</summary>
internal sealed class PaidChannelSheet : Column
{
    private const float AvatarSize = 132;

    public PaidChannelSheet()
        : base("Paid Page", gap: Metrics.Gap, alignment: Alignment.Center)
    {
        // This spacer and the one before the action share the spare height, which keeps the button
        // apart from the texts.
        Add(new Spacer());
        var avatar = AddChild(new Thumbnail("Avatar", Place.Size(AvatarSize, AvatarSize), Thumbnail.Round));
        var heading = TextStyle.Heading with { Color = Palette.AccentLight };
        var channel = AddChild(new Label("Channel", heading, alignment: Alignment.Center, lines: 3));
        var guide = AddChild(new Label("Guide", TextStyle.Caption, alignment: Alignment.Center));
        guide.Text.ParagraphSpacing = 0.25f;
        Add(new Spacer());
        var action = AddChild(new GlassButton("Action", text: "", look: GlassLook.Primary));
        View = new PaidPlaybackPageView(this, avatar.Picture, channel.Text, guide.Text, action.Button, action.Label);
    }

    public PaidPlaybackPageView View { get; }
}
