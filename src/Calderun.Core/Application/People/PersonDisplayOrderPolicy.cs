using Calderun.Core.Domain;

namespace Calderun.Core.Application.People;

/// <summary>The order in which the viewer meets the catalogue's persons.</summary>
public enum PersonDisplayOrder
{
    CatalogOriginal,
    Random,
    FollowingFirst,
    NewestFirst,
}

/// <summary>Reads and writes the display-order setting and puts persons in that order.</summary>
public static class PersonDisplayOrderPolicy
{
    public static PersonDisplayOrder Parse(string? text) => text switch
    {
        "following-first" => PersonDisplayOrder.FollowingFirst,
        "random" => PersonDisplayOrder.Random,
        _ => PersonDisplayOrder.NewestFirst,
    };

    public static string Serialize(PersonDisplayOrder order) => order switch
    {
        PersonDisplayOrder.FollowingFirst => "following-first",
        PersonDisplayOrder.NewestFirst => "newest-first",
        _ => "random",
    };

    /// <summary>Ties fall back on one shuffle per run seed, so switching between orders is repeatable within a run.</summary>
    public static IReadOnlyList<PersonDefinition> Order(
        IReadOnlyList<PersonDefinition> persons,
        PersonDisplayOrder preference,
        IEnumerable<string>? followedIds,
        int runSeed,
        IReadOnlyDictionary<string, DateTimeOffset?>? discoveryTimes = null)
    {
        ArgumentNullException.ThrowIfNull(persons);
        var ordered = persons.ToArray();
        if (preference == PersonDisplayOrder.CatalogOriginal)
        {
            return ordered;
        }

        new Random(runSeed).Shuffle(ordered);
        var followed = new HashSet<string?>(followedIds ?? [], StringComparer.Ordinal);
        return preference switch
        {
            PersonDisplayOrder.Random => ordered,
            PersonDisplayOrder.FollowingFirst => [.. ordered.OrderByDescending(person => followed.Contains(person?.id))],
            _ => [.. ordered.OrderByDescending(person => person?.id is { } id ? discoveryTimes?.GetValueOrDefault(id) : null)],
        };
    }
}
