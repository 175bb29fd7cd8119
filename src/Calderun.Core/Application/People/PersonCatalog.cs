using Calderun.Core.Domain;

namespace Calderun.Core.Application.People;

/// <summary>The persons of one manifest in display order, the current one, and an optional filter on stepping between them.</summary>
public sealed class PersonCatalog
{
    private readonly IReadOnlyList<PersonDefinition> catalogOrder;
    private HashSet<string>? visibleIds;

    public PersonCatalog(IReadOnlyList<PersonDefinition> persons)
    {
        ArgumentNullException.ThrowIfNull(persons);
        if (persons.Count == 0)
        {
            throw new ArgumentException("At least one person is required.", nameof(persons));
        }

        Persons = catalogOrder = persons;
    }

    /// <summary>Everyone, in display order, whatever the filter.</summary>
    public IReadOnlyList<PersonDefinition> Persons { get; private set; }

    public int Index { get; private set; }

    public PersonDefinition Current => Persons[Index];

    public int Count => Persons.Count;

    public int NavigationCount => visibleIds is null ? Count : Persons.Count(IsVisible);

    public IReadOnlyList<string> PersonIds => [.. Persons.OfType<PersonDefinition>().Select(person => person.id)];

    public PersonDefinition Next() => Persons[Index = AdjacentIndex(+1)];

    public PersonDefinition Previous() => Persons[Index = AdjacentIndex(-1)];

    public PersonDefinition PeekNext() => Persons[AdjacentIndex(+1)];

    public PersonDefinition PeekPrevious() => Persons[AdjacentIndex(-1)];

    /// <summary>True when the current person changed.</summary>
    public bool SelectFirstVisible() => MoveTo(FindIndex(IsVisible));

    /// <summary>Makes a person current unless the filter hides them; true when the current person changed.</summary>
    public bool Select(string? personId)
    {
        var found = string.IsNullOrWhiteSpace(personId) ? -1 : IndexOf(personId);
        return found >= 0 && IsVisible(Persons[found]) && MoveTo(found);
    }

    /// <summary>Makes a person current even when the filter hides them; true when the catalogue has that person.</summary>
    public bool SelectExplicit(string? personId)
    {
        var found = IndexOf(personId);
        MoveTo(found);
        return found >= 0;
    }

    public void SetDisplayOrder(
        PersonDisplayOrder preference,
        IEnumerable<string>? followedIds,
        int runSeed,
        IReadOnlyDictionary<string, DateTimeOffset?>? discoveryTimes = null)
    {
        var currentId = Current?.id;
        Persons = PersonDisplayOrderPolicy.Order(catalogOrder, preference, followedIds, runSeed, discoveryTimes);
        Index = Math.Max(0, IndexOf(currentId));
    }

    /// <summary>A filter that matches nobody is no filter; true when the current person had to change.</summary>
    public bool SetNavigationFilter(IEnumerable<string>? visiblePersonIds)
    {
        var known = PersonIds.Intersect(visiblePersonIds ?? [], StringComparer.Ordinal).ToHashSet(StringComparer.Ordinal);
        visibleIds = known.Count > 0 ? known : null;
        return visibleIds is not null && !IsVisible(Current) && SelectFirstVisible();
    }

    private bool IsVisible(PersonDefinition? person) => person is not null && (visibleIds is null || visibleIds.Contains(person.id));

    private int IndexOf(string? personId) => FindIndex(person => person is not null && person.id == personId);

    private int FindIndex(Func<PersonDefinition?, bool> matches) =>
        Enumerable.Range(0, Count).FirstOrDefault(position => matches(Persons[position]), -1);

    private bool MoveTo(int position)
    {
        if (position < 0 || position == Index)
        {
            return false;
        }

        Index = position;
        return true;
    }

    private int AdjacentIndex(int direction)
    {
        for (var step = 1; step < Count; step++)
        {
            var candidate = (Index + (direction * step) + Count) % Count;
            if (IsVisible(Persons[candidate]))
            {
                return candidate;
            }
        }

        return Index;
    }
}
