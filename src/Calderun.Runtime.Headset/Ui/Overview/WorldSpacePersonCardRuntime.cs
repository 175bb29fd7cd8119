/*
 * Fills and switches two cards, one for a person and one for an experience. Each call finishes
 * before it returns, and the tasks it hands back are already complete. Showing a person sets the
 * texts, then places the card from the portal's offsets, which a JSON file in the media folder may
 * replace axis by axis, and only then switches the card on. An override that is missing or can't
 * be read leaves the portal's offsets in force.
 */
using System.Text.Json;
using Calderun.Core.Application.Flow;
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Runtime.Content.Local;
using Calderun.Storage;

namespace Calderun.Runtime.Headset.Ui.Overview;

/// <summary>A plain alternative to the person overview: three lines of text beside the portal, and an experience's title.</summary>
public sealed class WorldSpacePersonCardRuntime(Node personCard, Node experienceCard) : Component, ISpatialUiRuntime
{
    /// <summary>
    /// The furthest the card may sit from its parent's origin on each axis, in either direction;
    /// offsets from the portal and from the file are both held to it.
    /// </summary>
    private static readonly Vector3 GreatestOffset = new(1, 1, 0.25f);

    private bool showPersonCardVisual = true;

    public TextLabel? NameText { get; init; }

    public TextLabel? ProfessionText { get; init; }

    public TextLabel? IntroductionText { get; init; }

    public TextLabel? ExperienceTitleText { get; init; }

    public string OverrideFileName { get; init; } = "portal_override.json";

    public void SetPersonCardVisibleForAuthoring(bool visible)
    {
        showPersonCardVisual = visible;
        // Hides a card that is up, but never brings one up: with true, a hidden card stays hidden
        // until the next ShowPersonCardAsync.
        personCard.SetActive(visible && personCard.ActiveSelf);
    }

    public Task ShowPersonCardAsync(PersonDefinition person, string locale, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(person);
        cancellationToken.ThrowIfCancellationRequested();
        // With the visual turned off the texts and place are left alone, and the Switch below
        // turns the card off even though it was asked for.
        if (showPersonCardVisual)
        {
            NameText?.Text = person.name.Resolve(locale);
            ProfessionText?.Text = person.profession.Resolve(locale);
            IntroductionText?.Text = person.introduction.Resolve(locale);
            ApplyPersonCardLayout(person);
        }

        return Switch(personCard, showPersonCardVisual, cancellationToken);
    }

    public Task HidePersonCardAsync(CancellationToken cancellationToken) => Switch(personCard, on: false, cancellationToken);

    public Task ShowExperienceCardAsync(ExperienceDefinition experience, string locale, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        ExperienceTitleText?.Text = experience.title.Resolve(locale);
        return Switch(experienceCard, on: true, cancellationToken);
    }

    public Task HideExperienceCardAsync(CancellationToken cancellationToken) => Switch(experienceCard, on: false, cancellationToken);

    private static Task Switch(Node card, bool on, CancellationToken token)
    {
        // Checked before the card is touched, so a cancelled call changes nothing here. As the
        // method is not async, the exception leaves the call itself and not the task.
        token.ThrowIfCancellationRequested();
        card.SetActive(on);
        return Task.CompletedTask;
    }

    private void ApplyPersonCardLayout(PersonDefinition person)
    {
        if (person.portal is not { } portal)
        {
            return;
        }

        // A file without a personId applies to everybody; one that names somebody else is replaced
        // by an empty layout, whose nulls all fall through to the portal. With a portal offset of
        // (0.2, 0.1, 0) and a file that sets only labelOffsetX to 2, the offset is (2, 0.1, 0),
        // clamped to (1, 0.1, 0).
        var file = ReadOverride() is { } read && (read.personId ?? person.id) == person.id ? read : new PersonCardLayout();
        var offset = new Vector3(
            file.labelOffsetX ?? portal.labelOffsetX, file.labelOffsetY ?? portal.labelOffsetY, file.labelOffsetZ ?? portal.labelOffsetZ);
        (personCard.LocalPosition, personCard.LocalRotation) =
            (Vector3.Clamp(offset, -GreatestOffset, GreatestOffset), Quaternion.Identity);
        Host.Log.Info($"QORV_PHASE03_PERSON_CARD_LAYOUT offset={personCard.LocalPosition.Format()}");
    }

    private PersonCardLayout? ReadOverride()
    {
        // Read anew each time a person with a portal is shown, so an edited file counts from the
        // next showing.
        var path = Path.Combine(Host.Folders.Data, LocalMediaPathResolver.MediaFolder, OverrideFileName);
        try
        {
            return DataFile.ReadText(path, LenientJson.MaximumFileBytes) is { } text ? LenientJson.Read<PersonCardLayout>(text) : null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException)
        {
            Host.Log.Warning($"QORV_PHASE03_PERSON_CARD_OVERRIDE_INVALID path={path} message={exception.GetType().Name}");
            return null;
        }
    }
}

/// <summary>The file that moves one person's card, in metres. What it leaves out stays as their portal has it.</summary>
public sealed class PersonCardLayout
{
    public string? personId;
    /// <summary>
    /// Null leaves the axis to the portal, whereas 0 is a value and overrides it.
    /// </summary>
    public float? labelOffsetX;
    public float? labelOffsetY;
    public float? labelOffsetZ;
}
