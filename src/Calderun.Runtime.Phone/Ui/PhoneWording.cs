using System.Text.RegularExpressions;
using Calderun.Core.Application.People;
using Calderun.Core.Application.Player;
using Calderun.Core.Domain;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Phone.Playback;
using Calderun.Runtime.Ui.Overview.Detail;

namespace Calderun.Runtime.Phone.Ui;

/// <summary>How the catalogue's texts and numbers read on the phone.</summary>
public static partial class PhoneWording
{
    private const string Separator = "  ·  ";

    [GeneratedRegex(@"\s+")]
    private static partial Regex SummarySpaces { get; }

    // The Chinese font gives this mark a full character's width, which tears an English word apart.
    [GeneratedRegex(@"(?<=[A-Za-z])\u2019(?=[A-Za-z])")]
    private static partial Regex LatinApostrophe { get; }

    /// <summary>The person's handle or, in place of one that was generated, their name.</summary>
    public static string PersonByline(PersonDefinition? person, string locale)
    {
        var (handle, name) = (PersonIdentityPolicy.ChosenUsername(person), person?.name.Resolve(locale));
        return handle.Length > 0 || string.IsNullOrWhiteSpace(name) ? handle : $"@{name}";
    }

    public static string MobileReadingCopy(string text) => LatinApostrophe.Replace(text, "'");

    public static string OneParagraph(string text) => SummarySpaces.Replace(MobileReadingCopy(text), " ").Trim();

    public static string WorkDetails(ExperienceDefinition work, string locale)
    {
        var (unit, paid) = locale == QorvLocales.English ? ("min", "Paid") : ("分钟", "付费");
        var minutes = ExperienceFacts.WholeMinutesOf(work);
        return "VR180" + (minutes is { } length ? $"{Separator}{length} {unit}" : "") + (PhoneFilm.IsPaid(work) ? Separator + paid : "");
    }

    /// <summary>Such as 5:07, or 1:02:03 from an hour on.</summary>
    public static string FormatTime(long milliseconds) => PlayerTimePolicy.Format(milliseconds / 1000.0);
}
