/*
 * Shows one history entry in a row that is filled by Bind, emptied by Clear and then used again
 * for other entries. The stored press action also serves as the mark that the row is in use, which
 * the history page reads through IsBound.
 */
using System.Globalization;
using Calderun.Core.Application.History;
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Headset.Ui.Modal.Library;

/// <summary>One viewing in the watch history: its story, when it was watched and how far.</summary>
public sealed class WatchHistoryRow
{
    private readonly TextLabel title;
    private readonly TextLabel detail;
    private readonly SpatialPlaceholderThumbnail cover;
    private readonly Button open;
    private Action? clicked;

    /// <summary>The button is the whole row.</summary>
    public WatchHistoryRow(TextLabel title, TextLabel detail, SpatialPlaceholderThumbnail cover, Button open)
    {
        (this.title, this.detail, this.cover, this.open) = (title, detail, cover, open);
        // Attached once and reading the field at each press, so binding again replaces the action
        // instead of adding a second.
        open.Clicked += () => clicked?.Invoke();
    }

    public bool IsBound => clicked is not null;

    /// <summary>Without an experience, the story has left the catalogue and cannot be opened.</summary>
    public void Bind(WatchHistoryItem item, ExperienceDefinition? experience, string locale, Action<string> openExperience)
    {
        var chinese = locale.StartsWith("zh", StringComparison.OrdinalIgnoreCase);
        // Set even without an experience: the row still counts as bound, and only Interactable
        // stops the press.
        clicked = () => openExperience(item.ExperienceId);
        open.Node.SetActive(true);
        open.Interactable = experience is not null;
        // The catalogue's title comes first, then the one stored with the entry, then a general
        // phrase.
        title.Text = experience?.title?.Resolve(locale)
            ?? (item.FallbackTitle.Length > 0 ? item.FallbackTitle : chinese ? "暂不可用的内容" : "Unavailable content");
        detail.Text = Describe(item, positionCaption: chinese ? "上次" : "Last position");
        cover.ApplyContent(experience?.thumbnailReference, experience?.thumbnailMedia);
    }

    public void Clear()
    {
        clicked = null;
        cover.ApplyContent(null, null);
        open.Node.SetActive(false);
        title.Text = detail.Text = "";
    }

    private static string Describe(WatchHistoryItem item, string positionCaption)
    {
        // The time is shown in the device's zone. A progress of 3,725,000 ms becomes 01:02:05, and
        // the invariant culture keeps digits and calendar the same in every locale.
        var (viewedAt, position) = (item.LastViewedAt.ToLocalTime(), TimeSpan.FromMilliseconds(item.ProgressMs));
        return string.Create(CultureInfo.InvariantCulture, $@"{viewedAt:yyyy-MM-dd HH:mm}  ·  {positionCaption} {position:hh\:mm\:ss}");
    }
}
