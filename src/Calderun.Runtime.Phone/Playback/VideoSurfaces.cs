using Calderun.Core.Application.Geometry;
using Calderun.Core.Domain;
using Calderun.Engine.Rendering;
using Calderun.Runtime.Phone.Ui;
using Calderun.Runtime.Video;

namespace Calderun.Runtime.Phone.Playback;

/// <summary>Where video appears: the film's hemisphere, and the portal's quad that fills the view.</summary>
public sealed class VideoSurfaces : PhonePart
{
    private const float PortalDistance = 1.8f;
    private const float Overfill = 1.003f;
    private const float RoomZoom = 0.88f;
    private const float RoomDrop = 0.035f;
    private const float HemisphereRadius = 35;

    private static readonly Rect LeftEye = new(0, 0, 0.5f, 1);

    private readonly Material storyMaterial;
    private readonly Material greenStoryMaterial;
    private readonly Material portalMaterial;

    public VideoSurfaces(QorvMobilePlayer shell)
        : base(shell)
    {
        (shell.Viewer.ClearMode, shell.Viewer.BackgroundColor) = (CameraClearMode.SolidColor, PhonePalette.Background);
        (shell.Viewer.NearClip, shell.Viewer.FarClip) = (0.05f, 80);
        (storyMaterial, greenStoryMaterial) = (new Material(shell.StoryShader), new Material(shell.GreenStoryShader));
        portalMaterial = new Material(shell.PortalShader);
        var hemisphere = Vr180HemisphereGeometry.Build(horizontalSegments: 64, verticalSegments: 40, radius: HemisphereRadius);
        Story = CreateSurface(shell.Node, "VR180", storyMaterial, hemisphere.ToMesh("QORV VR180 hemisphere"));
        Portal = CreateSurface(shell.Node, "Presence Portal", portalMaterial);
    }

    public MeshRenderer Story { get; }

    public MeshRenderer Portal { get; }

    /// <summary>Width over height of one eye of the portal clip.</summary>
    public float PreviewEyeAspect { get; set; } = 1;

    /// <summary>Where the portal stands in the cardboard room, and its size there.</summary>
    public (Vector3 Position, Vector3 Size) RoomPortal { get; set; }

    // Converting the half that nobody sees would double the work of showing a frame. Once the film is on its hemisphere, the device
    // converts only what the views see of it.
    private Rect ShownEyes => Shell.IsCardboard ? Rect.Unit : LeftEye;

    /// <summary>A surface, by default a quad, that is not drawn until it is enabled.</summary>
    public static MeshRenderer CreateSurface(Node parent, string name, Material material, Mesh? mesh = null) =>
        parent.AddChild(new Node(name)).Add(new MeshRenderer(mesh, material) { Enabled = false });

    /// <summary>The middle of a picture that fills a frame of another shape, as fractions of the picture.</summary>
    public static Rect CropToFill(float pictureAspect, float frameAspect, float zoom = 1)
    {
        var size = Vector2.Min(Vector2.One, new Vector2(frameAspect / pictureAspect, pictureAspect / frameAspect)) * zoom;
        return new Rect((Vector2.One - size) / 2, size);
    }

    public static void SetCrop(Material material, string texture, Rect crop) =>
        material.SetVector($"{texture}_ST", new Vector4(crop.Size, crop.X, crop.Y));

    /// <summary>Throws when the texture cannot have its graphics memory, as for a size that no texture can have.</summary>
    public RenderTexture CreateVideoTexture(MediaStreamVariantDefinition variant)
    {
        var texture = IsHoldable(variant.width) && IsHoldable(variant.height)
            ? new RenderTexture("QORV phone video", variant.width, variant.height) { ShownRegion = ShownEyes }
            : null;
        if (texture?.Create() == true)
        {
            return texture;
        }

        texture?.Dispose();
        throw new InvalidOperationException("The mobile video texture is unavailable.");
    }

    /// <summary>Answers the material that now shows the video.</summary>
    /// <param name="isGreen">The video may be keyed, over the camera or into the room.</param>
    public Material ShowVideo(RenderTexture? video, bool isFilm, bool isGreen, bool keyToRoom)
    {
        var (surface, material, slot) = isFilm
            ? (Story, isGreen ? greenStoryMaterial : storyMaterial, "_StoryVideo")
            : (Portal, portalMaterial, "_PortalVideo");
        surface.Material = material;
        portalMaterial.SetFloat("_KeyToRoom", keyToRoom ? 1 : 0);
        material.SetTexture(slot, video);
        Story.SideBySideVideo = isFilm ? video : null;

        // The keyed film mixes in the camera's picture, so only the plain one is the video as it is.
        Story.VideoHemisphereRadius = isFilm && !isGreen ? HemisphereRadius : null;
        surface.Enabled = true;
        return material;
    }

    public void HideVideo()
    {
        Story.Enabled = Portal.Enabled = false;
        (Story.SideBySideVideo, Story.VideoHemisphereRadius) = (null, null);
        storyMaterial.SetTexture("_StoryVideo", null);
        greenStoryMaterial.SetTexture("_StoryVideo", null);
        portalMaterial.SetTexture("_PortalVideo", null);
    }

    private static bool IsHoldable(int size) => size is > 0 and <= Texture.MaximumSize;

    /// <summary>Fits the portal and the cover to the view, the feed's shift and the number of eyes.</summary>
    public void LayoutPortrait()
    {
        var inRoom = Shell.InVrRoom;
        storyMaterial.SetFloat("_UseStereoEye", Shell.IsCardboard ? 1 : 0);
        greenStoryMaterial.SetFloat("_UseStereoEye", Shell.IsCardboard ? 1 : 0);
        portalMaterial.SetFloat("_UseStereoEye", Shell.IsCardboard ? 1 : 0);
        portalMaterial.SetFloat("_Feather", inRoom ? 0.22f : 0.001f);
        if (Story.SideBySideVideo is null)
        {
            Shell.Playback.VideoTexture?.ShownRegion = ShownEyes;
        }

        var height = 2 * PortalDistance * MathF.Tan(Shell.Viewer.FieldOfView * Scalar.DegreesToRadians / 2);
        var centre = new Vector3(0, Shell.Film.IsOpen ? 0 : height * Shell.Gestures.PortalOffset, PortalDistance);
        var (position, size) = inRoom ? RoomPortal : (centre, new Vector3(height * Shell.Viewer.Aspect, height, 1) * Overfill);
        (Portal.Node.LocalPosition, Portal.Node.LocalScale) = (position, size);

        var crop = CropToFill(PreviewEyeAspect, size.X / size.Y, inRoom ? RoomZoom : 1);
        SetCrop(portalMaterial, "_PortalVideo", inRoom ? crop with { Y = crop.Y - RoomDrop } : crop);
        Shell.Cover.Place(centre, size);
    }
}
