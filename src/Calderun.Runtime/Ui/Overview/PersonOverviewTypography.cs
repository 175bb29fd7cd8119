using Calderun.Engine.Text;
using Calderun.Engine.Ui;
using Calderun.Runtime.Ui.Overview.Detail;

namespace Calderun.Runtime.Ui.Overview;

/// <summary>Gives labels the one shared font, and has their glyphs and meshes ready before they are shown.</summary>
public static class PersonOverviewTypography
{
    public static Font GetOrCreateFontAsset()
    {
        try
        {
            return Font.Default;
        }
        catch (InvalidOperationException missing)
        {
            throw new InvalidOperationException($"QORV_PHASE05A_FONT_MISSING font '{Font.DefaultFamily}' was not found.", missing);
        }
    }

    /// <summary>Prepares the labels, and lets pointers pass through all but those that can open the detail float.</summary>
    public static void Apply(IEnumerable<TextLabel?> labels)
    {
        foreach (var label in labels.OfType<TextLabel>())
        {
            PrepareDynamicText(label);
            label.RaycastTarget = label.Node.Get<ContentDetailSourceView>() is not null;
        }
    }

    public static void PrepareDynamicText(TextLabel? label)
    {
        if (label is not null)
        {
            PrepareLabel(label, GetOrCreateFontAsset());
        }
    }

    public static void ApplyNativeIdentity(TextLabel? label)
    {
        if (!string.IsNullOrWhiteSpace(label?.Text))
        {
            PrepareDynamicText(label);
        }
    }

    /// <summary>Builds the mesh of a visible label if it is out of date, which also adds its glyphs to the atlas.</summary>
    public static void PrepareLabel(TextLabel label, Font font)
    {
        label.Font = font;
        if (label.IsActiveAndEnabled)
        {
            label.UpdateMesh();
        }
    }

    public static void GetSharedAtlasMetrics(EngineHost host, out int atlasCount, out long atlasBytes) =>
        (atlasCount, atlasBytes) = (host.Ui.Glyphs.Pages.Count, host.Ui.Glyphs.ByteCount);
}
