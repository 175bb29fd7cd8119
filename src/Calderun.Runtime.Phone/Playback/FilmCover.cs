/*
 * Shows a still picture on a surface just behind the film's frame, with a slightly larger backdrop
 * behind it for landscape pictures. LoadCoverAsync asks the picture slot for a picture, and the
 * slot hands textures to SetCover, while Place gives the frame. Either can come first, so both end
 * in UpdateCoverCrop, which needs the shapes of picture and frame together.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Rendering;
using Calderun.Runtime.Phone.Ui;

namespace Calderun.Runtime.Phone.Playback;

/// <summary>The picture that stands in for a film until its first frame.</summary>
public sealed class FilmCover : PhonePart, IDisposable
{
    private const float LandscapeAspect = 1.1f;
    private const float Overfill = 1.004f;

    private readonly PictureSlot picture;
    private readonly Material material;
    private readonly Material backdropMaterial;
    private readonly MeshRenderer backdrop;
    /// <summary>
    /// A unit frame to begin with, so that a picture arriving before Place can be cropped without
    /// dividing by zero.
    /// </summary>
    private Vector3 frame = Vector3.One;

    public FilmCover(QorvMobilePlayer shell)
        : base(shell)
    {
        picture = new PictureSlot(Host, SetCover);
        (material, backdropMaterial) = (new Material(shell.CoverShader), new Material(shell.CoverShader));
        backdropMaterial.SetColor("_BaseColor", new Color(0.26f, 0.32f, 0.30f));
        Surface = VideoSurfaces.CreateSurface(shell.Node, "Person portrait", material);
        backdrop = VideoSurfaces.CreateSurface(shell.Node, "Portal artwork background", backdropMaterial);
    }

    public MeshRenderer Surface { get; }

    public async Task LoadCoverAsync(AuxiliaryImageDefinition? cover, AuxiliaryImageDefinition? fallback, CancellationToken token)
    {
        try
        {
            await picture.ShowFirstAsync([cover, fallback], token);
        }
        catch (Exception error) when (error is not OperationCanceledException && !token.IsCancellationRequested)
        {
            // Only a failure of a load that is still wanted is logged. A cancellation goes on to
            // the caller, as does any error once the token is cancelled.
            Shell.LogFailure("cover", error);
        }
    }

    /// <summary>Also drops a picture that is still on its way, so that none ever covers the video.</summary>
    public void Clear() => picture.Clear();

    /// <summary>Puts the cover just behind a frame of the given centre and size.</summary>
    public void Place(Vector3 centre, Vector3 size)
    {
        frame = size;
        // The cover lies 0.005 behind the frame and the backdrop 0.02, so that no two of them
        // share a plane.
        Surface.Node.LocalPosition = centre + new Vector3(0, 0, 0.005f);
        (backdrop.Node.LocalPosition, backdrop.Node.LocalScale) = (centre + new Vector3(0, 0, 0.02f), size * 1.02f);
        UpdateCoverCrop();
    }

    public void Dispose() => picture.Dispose();

    private void SetCover(Texture? texture)
    {
        // Both surfaces get the same texture, but the backdrop is switched off here and only
        // UpdateCoverCrop can switch it on.
        material.SetTexture("_BaseMap", texture);
        backdropMaterial.SetTexture("_BaseMap", texture);
        (Surface.Enabled, backdrop.Enabled) = (texture is not null, false);
        UpdateCoverCrop();
    }

    /// <summary>A landscape picture is shown whole; any other is cropped to fill the frame.</summary>
    private void UpdateCoverCrop()
    {
        if (picture.Aspect is not { } aspect)
        {
            return;
        }

        var crop = VideoSurfaces.CropToFill(aspect, frame.X / frame.Y);
        var isWhole = aspect > LandscapeAspect;
        // For a picture of aspect 2 in a square frame the crop is 0.5 wide and 1 high. Swapping
        // the two gives a surface of full width and half height, which has the picture's own
        // shape.
        Surface.Node.LocalScale = frame * (isWhole ? new Vector3(crop.Height, crop.Width, 1) : Vector3.One) * Overfill;
        // The backdrop fills what a whole picture leaves bare, with the same picture cropped to
        // the frame, and only while no film is open.
        backdrop.Enabled = isWhole && !Shell.Film.IsOpen;
        VideoSurfaces.SetCrop(material, "_BaseMap", isWhole ? Rect.Unit : crop);
        VideoSurfaces.SetCrop(backdropMaterial, "_BaseMap", crop);
    }
}
