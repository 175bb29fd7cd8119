/*
 * Holds the nodes of the two library controls and fills in their state and localized texts. The
 * view calls Show on each full layout and handles the buttons' clicks itself, so the records keep
 * no page or open state.
 */
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Localization;

namespace Calderun.Runtime.Ui.Overview.Experiences;

/// <summary>The last cell of the grid, which opens the library when a person has more experiences than fit.</summary>
public sealed record ViewAllEntry(RectNode Root, Button Button, TextLabel TitleLabel, TextLabel CountLabel)
{
    internal IEnumerable<TextLabel> Labels => [TitleLabel, CountLabel];

    internal void Show(QorvLocalizationRuntime strings, bool visible, int experienceCount)
    {
        Root.SetActive(visible);
        // Set even when the entry is hidden, so the text is current whenever it appears.
        TitleLabel.Text = strings.Get(QorvUiKey.ViewAll);
        CountLabel.Text = strings.Get(QorvUiKey.ExperienceCount, experienceCount);
    }
}

/// <summary>The bar under the library's grid that turns its pages and closes it.</summary>
public sealed record LibraryBar(
    RectNode Root,
    Button PreviousButton,
    Button NextButton,
    Button CloseButton,
    TextLabel PageLabel,
    TextLabel PreviousLabel,
    TextLabel NextLabel,
    TextLabel CloseLabel)
{
    internal IEnumerable<TextLabel> Labels => [PageLabel, PreviousLabel, NextLabel, CloseLabel];

    /// <summary>
    /// The page counts from 0 and the label from 1. Of 3 pages, page 0 allows just Next and reads
    /// as 1; page 2 allows just Previous, because 2 + 1 &lt; 3 is false. A single page disables
    /// both.
    /// </summary>
    internal void Show(QorvLocalizationRuntime strings, bool visible, int page, int pageCount, int experienceCount)
    {
        Root.SetActive(visible);
        (PreviousButton.Interactable, NextButton.Interactable) = (page > 0, page + 1 < pageCount);
        PageLabel.Text = strings.Get(QorvUiKey.ExperienceLibraryPage, page + 1, pageCount, experienceCount);
        PreviousLabel.Text = strings.Get(QorvUiKey.ExperiencePreviousPage);
        NextLabel.Text = strings.Get(QorvUiKey.ExperienceNextPage);
        CloseLabel.Text = strings.Get(QorvUiKey.Back);
    }
}
