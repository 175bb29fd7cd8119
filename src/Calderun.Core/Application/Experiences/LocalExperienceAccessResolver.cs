using System.Globalization;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Experiences;

/// <summary>What stands between a viewer and an experience.</summary>
public enum ExperienceAccessState
{
    Free,
    PaidLocked,
    Owned,
}

/// <summary>How a card shows an experience's access state.</summary>
public sealed class ExperienceAccessPresentation(
    ExperienceAccessState state, QorvIconKind icon, string? accessibleLabel, string? valueLabel)
{
    public ExperienceAccessState State { get; } = state;
    public QorvIconKind Icon { get; } = icon;
    public string AccessibleLabel { get; } = accessibleLabel ?? "";
    public string ValueLabel { get; } = valueLabel ?? "";
}

/// <summary>Tells whether a viewer owns an experience, must pay for it or may watch it for free.</summary>
public interface IExperienceAccessResolver
{
    ExperienceAccessPresentation Resolve(
        string? userId, ExperienceDefinition experience, IReadOnlyList<UserExperienceEntitlement>? entitlements);
}

/// <summary>Resolves access from the entitlements at hand; its labels are Chinese in every interface language.</summary>
public sealed class LocalExperienceAccessResolver : IExperienceAccessResolver
{
    public ExperienceAccessPresentation Resolve(
        string? userId, ExperienceDefinition experience, IReadOnlyList<UserExperienceEntitlement>? entitlements)
    {
        ArgumentNullException.ThrowIfNull(experience);
        if (entitlements?.Any(owned => owned is not null && owned.userId == userId && owned.experienceId == experience.id) == true)
        {
            return new(ExperienceAccessState.Owned, QorvIconKind.CheckCircle, "已拥有", "已拥有");
        }

        if (string.Equals(experience.accessType, ExperienceAccessTypes.Paid, StringComparison.OrdinalIgnoreCase))
        {
            var price = FormatPrice(experience.priceMinorUnits, experience.currencyCode);
            return new(ExperienceAccessState.PaidLocked, QorvIconKind.Lock, "付费未购", price);
        }

        return new(ExperienceAccessState.Free, QorvIconKind.PlayCircle, "免费", "免费");
    }

    public static string FormatPrice(long minorUnits, string? currencyCode)
    {
        var amount = (Math.Max(0, minorUnits) / 100m).ToString("0.00", CultureInfo.InvariantCulture);
        return currencyCode?.Trim().ToUpperInvariant() switch
        {
            null or "" or "CNY" => "¥" + amount,
            "USD" => "$" + amount,
            var code => $"{code} {amount}",
        };
    }
}
