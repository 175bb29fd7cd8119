/*
 * Checks one person or experience at a time against the indexes of the whole catalogue, and writes
 * each breach to the shared report. The link between person and experience is tested from both
 * ends: the person's list must name existing experiences of that person, and the experience's
 * owner must list it. The checks do not stop at a breach, so one mistake can give several issues.
 */
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Catalog.Validation;

/// <summary>The rules for persons and experiences, and for their references to one another and to media.</summary>
internal sealed class CatalogEntryRules(
    Dictionary<string, BackendPersonDto> persons,
    Dictionary<string, BackendExperienceDto> experiences,
    Dictionary<string, BackendMediaAssetDto> assets,
    CatalogReport report)
{
    public void CheckPerson(BackendPersonDto person, string path)
    {
        report.CheckText(person.nativeDisplayName, $"{path}.nativeDisplayName", "Native display name is required.");
        report.Check(ContractText.IsUsername(person.username), $"{path}.username", "Username must be lowercase and must not contain @.");
        CheckLocalized(person.biography, $"{path}.biography", required: true);
        CheckLocalized(person.region, $"{path}.region", required: false);
        CheckLocalized(person.professionTagline, $"{path}.professionTagline", required: false);
        // A person must have a presence video but may lack an avatar; an avatar that is named must
        // still exist, with the right role and owner.
        CheckMedia(person.presenceMediaId, $"{path}.presenceMediaId", BackendMediaRoles.PresencePortal, person.personId, required: true);
        CheckMedia(person.avatarMediaId, $"{path}.avatarMediaId", BackendMediaRoles.Avatar, person.personId, required: false);
        CheckExperienceIds(person, $"{path}.experienceIds");
        // A blank spotlight is allowed. A filled one needs only to be in the list, at any
        // position.
        report.Check(
            string.IsNullOrWhiteSpace(person.spotlightExperienceId) || Lists(person, person.spotlightExperienceId),
            $"{path}.spotlightExperienceId",
            "Spotlight must be selected from Person.experienceIds.");
    }

    public void CheckExperience(BackendExperienceDto experience, string path)
    {
        var owner = persons.GetValueOrDefault(experience.personId ?? "");
        // One issue covers both cases, and the message tells them apart: the owner is not in the
        // index, or it does not list this experience.
        report.Check(
            owner is not null && Lists(owner, experience.experienceId),
            $"{path}.personId",
            owner is null ? "Owner Person does not exist." : "Owner Person.experienceIds must contain this Experience.");
        CheckLocalized(experience.title, $"{path}.title", required: true);
        CheckLocalized(experience.description, $"{path}.description", required: true);
        report.Check(experience.durationMs > 0, $"{path}.durationMs", "Duration must be positive.");
        CheckPrice(experience, path);
        report.Check(
            experience.publicationState is ExperiencePublicationStates.Published or ExperiencePublicationStates.Unpublished,
            $"{path}.publicationState",
            "Publication state is invalid.");
        report.Check(
            ContractText.IsOptionalPublicationTime(experience.publishedAt),
            $"{path}.publishedAt",
            "Published timestamp must be an ISO 8601 UTC value.");
        CheckMedia(experience.mediaId, $"{path}.mediaId", BackendMediaRoles.ExperienceVideo, experience.personId, required: true);
        CheckMedia(
            experience.posterMediaId, $"{path}.posterMediaId", BackendMediaRoles.ExperiencePoster, experience.personId, required: false);
    }

    private static bool Lists(BackendPersonDto person, string experienceId) => person.experienceIds?.Contains(experienceId) == true;

    /// <summary>
    /// Checks only the shape of a tag: at most 35 characters, in parts of 1 to 8 ASCII letters or
    /// digits joined by hyphens. "zh-Hant-TW" passes; "en_US" fails on the underscore, and "en-" on
    /// its empty last part. Whether the language exists is not checked.
    /// </summary>
    private static bool IsLanguageTag(string? tag) =>
        tag is { Length: <= 35 } && tag.Split('-').All(subtag => subtag.Length is >= 1 and <= 8 && subtag.All(char.IsAsciiLetterOrDigit));

    private void CheckExperienceIds(BackendPersonDto person, string listPath)
    {
        report.Check(person.experienceIds is not null, listPath, "Experience ID collection is required.");
        var seen = new HashSet<string>();
        foreach (var (position, id) in (person.experienceIds ?? []).Index())
        {
            var path = $"{listPath}[{position}]";
            // A repeated ID is reported and then still checked. If an experience with displayOrder
            // 0 is listed at positions 0 and 2, position 2 gets two issues: the repeat and the
            // wrong order.
            report.Check(seen.Add(id ?? ""), path, "Experience IDs must be unique.");
            // A null ID is looked up as an empty string, because a dictionary throws on a null
            // key; the index holds no such ID, so it is reported as not existing.
            if (experiences.TryGetValue(id ?? "", out var experience))
            {
                report.Check(experience.personId == person.personId, path, "Referenced Experience belongs to another Person.");
                // Positions count from zero, so the first experience listed needs displayOrder 0.
                report.Check(
                    experience.displayOrder == position, path, "Experience.displayOrder must mirror its index in Person.experienceIds.");
            }
            else
            {
                report.Add(path, "Referenced Experience does not exist.");
            }
        }
    }

    private void CheckPrice(BackendExperienceDto experience, string path)
    {
        // The access type only picks where the issue is placed and how it is worded; HasValidPrice
        // alone decides whether there is one.
        var (issuePath, message) = experience.accessType switch
        {
            ExperienceAccessTypes.Free => (path, "FREE content must not contain price fields."),
            ExperienceAccessTypes.Paid => (path, "PAID content requires positive minor units and a three-letter currency code."),
            _ => ($"{path}.accessType", "Access type must be FREE or PAID."),
        };
        report.Check(experience.HasValidPrice, issuePath, message);
    }

    private void CheckLocalized(BackendLocalizedContentDto? text, string path, bool required)
    {
        // Missing text is an issue only where it is required, and there is nothing further to
        // check in it. Optional text that is present must meet the same rules as required text.
        if (text is null)
        {
            report.Check(!required, path, "Localized content is required.");
            return;
        }

        report.Check(IsLanguageTag(text.defaultLanguage), $"{path}.defaultLanguage", "A BCP 47 language tag is required.");
        report.CheckText(text.defaultText, $"{path}.defaultText", "Default text is required.");
        // Translations may be missing altogether, but each one given needs a well-formed tag and
        // text that is not blank.
        foreach (var (language, translation) in text.translations ?? [])
        {
            report.Check(IsLanguageTag(language), $"{path}.translations", "Translation key must be a BCP 47 language tag.");
            report.CheckText(translation, $"{path}.translations", "Translation text must not be blank.");
        }
    }

    private void CheckMedia(string? mediaId, string path, string role, string? ownerId, bool required)
    {
        if (string.IsNullOrWhiteSpace(mediaId))
        {
            report.Check(!required, path, "Media reference is required.");
        }
        else if (assets.TryGetValue(mediaId, out var asset))
        {
            // Role and owner are checked separately, so a reference to another person's poster in
            // place of a video gives two issues.
            report.Check(asset.mediaRole == role, path, "Referenced MediaAsset has the wrong role.");
            report.Check(asset.ownerPersonId == ownerId, path, "Referenced MediaAsset belongs to another Person.");
        }
        else
        {
            report.Add(path, "Referenced MediaAsset does not exist.");
        }
    }
}
