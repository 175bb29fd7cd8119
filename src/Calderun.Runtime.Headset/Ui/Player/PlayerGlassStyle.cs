using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Headset.Ui.Player;

/// <summary>The two looks of the player's glass.</summary>
public sealed record PlayerGlassStyle(Color Fill, float Radius)
{
    private static readonly Color Outline = new(0.96f, 0.91f, 0.84f, 0.72f);

    /// <summary>The player's controls, and those of portal viewing.</summary>
    public static PlayerGlassStyle Bar { get; } = new(new Color(0.285f, 0.25f, 0.225f, 0.78f), Radius: 38);

    public static PlayerGlassStyle Sheet { get; } = new(new Color(0.255f, 0.225f, 0.205f, 0.84f), Radius: 36);

    public void ApplyTo(Node glass) => glass.Get<SpatialGlassPanel>()?.ApplyFlatStyle(Fill, Outline, Radius, borderWidth: 2);
}
