/*
 * Loads one portrait through a single picture slot and hands the result to every registered frame.
 * AddPortraitImage registers a frame, BindPortalAvatar starts a load when the person changes, and
 * SetPortraitTexture then switches the frames between picture and placeholder.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Runtime.Phone.Playback;
using static Calderun.Runtime.Phone.Ui.PhonePalette;

namespace Calderun.Runtime.Phone.Ui;

/// <summary>The current person's portrait, loaded once for every round frame that shows it.</summary>
public sealed class PersonPortrait : PhonePart, IDisposable
{
    private readonly List<(Image Picture, TextLabel Placeholder)> frames = [];
    private readonly PictureSlot slot;
    private PersonDefinition? avatarPerson;

    public PersonPortrait(QorvMobilePlayer shell)
        : base(shell) => slot = new PictureSlot(Host, SetPortraitTexture);

    /// <summary>Adds a frame, which is the largest circle that fits its place.</summary>
    public void AddPortraitImage(Node parent, Placement place)
    {
        var ring = parent.AddPanel(place, Accent, name: "Portrait frame").Node;
        var disc = ring.AddPanel(Place.Anchors(0.04f, 0.04f, 0.96f, 0.96f), Panel).Node;
        ring.Add(new RoundMask());
        disc.Add(new RoundMask());
        var placeholder = disc.AddText(Place.Anchors(0.1f, 0, 0.9f, 1), 30, Accent, Alignment.Center, "Qorv");
        var picture = disc.AddPanel(Place.Fill(), Color.White, name: "Portrait");
        (placeholder.Wrap, picture.Enabled) = (false, false);
        // SetPortraitTexture reaches only the frames listed when it runs, so a frame added
        // afterwards keeps its placeholder until the next answer.
        frames.Add((picture, placeholder));
    }

    public void BindPortalAvatar(PersonDefinition? person)
    {
        // Makes repeated calls for the same person cheap, as no new load starts. A null person
        // after a real one still goes to the slot, with a null medium.
        if (person != avatarPerson)
        {
            avatarPerson = person;
            Host.Forget(slot.ShowFirstAsync([person?.overview.avatarMedia], Lifetime));
        }
    }

    public void Dispose() => slot.Dispose();

    private void SetPortraitTexture(Texture? texture)
    {
        // Without a known aspect the picture is treated as square, which matches the frame.
        foreach (var (picture, placeholder) in frames)
        {
            (picture.Texture, picture.UvRect) = (texture, VideoSurfaces.CropToFill(slot.Aspect ?? 1, frameAspect: 1));
            (picture.Enabled, placeholder.Enabled) = (texture is not null, texture is null);
        }
    }
}
