namespace Calderun.Runtime.Headset.Ui.Player;

// Seeking by hand: while the timeline is held, the story stands still and the timeline shows where it is held.
public sealed partial class PlayerUiPresenter
{
    private float? previewNormalized;
    private bool wasPlayingBeforeDrag;

    public bool IsDragging => previewNormalized is not null;

    public bool BeginSeek(float normalized)
    {
        if (playback.BeginSeekPreview(out wasPlayingBeforeDrag))
        {
            ShowPreview(normalized);
        }

        return IsDragging;
    }

    public void PreviewSeek(float normalized)
    {
        if (IsDragging)
        {
            ShowPreview(normalized);
        }
    }

    /// <summary>Answers whether the seek was accepted. If not, the story goes on as it was before the press.</summary>
    public bool CommitSeek(float normalized)
    {
        ShowPreview(normalized);
        var accepted = playback.TrySeek(Scalar.Clamp01(normalized), wasPlayingBeforeDrag);
        EndDrag(resume: !accepted);
        return accepted;
    }

    public void CancelSeek()
    {
        if (IsDragging)
        {
            EndDrag(resume: true);
            RefreshTimeline();
        }
    }

    private void ShowPreview(float normalized)
    {
        previewNormalized = Scalar.Clamp01(normalized);
        RefreshTimeline();
        visibility.NotifyInteraction();
    }

    private void EndDrag(bool resume)
    {
        if (resume && wasPlayingBeforeDrag)
        {
            playback.TrySetPlaying(true);
        }

        (previewNormalized, wasPlayingBeforeDrag) = (null, false);
        visibility.NotifyInteraction();
    }

    private void RefreshTimeline() =>
        controls.Timeline.Apply((playback.Duration * previewNormalized) ?? playback.CurrentTime, playback.Duration);
}
