using System.Globalization;
using System.Text.Json;
using Calderun.LocalBackend.Accounts;
using Calderun.LocalBackend.Content;
using Calderun.LocalBackend.Hosting;
using Microsoft.AspNetCore.Http.Json;

namespace Calderun.LocalBackend.Library;

/// <summary>Whether each document that the application is sent of a library stays within what it reads, and if not, what is too long.</summary>
internal static class SentDocuments
{
    // The application refuses a longer document and would be left without a catalogue. It shares no code with the back end,
    // so the figure is stated here too.
    private const int MaximumCatalogueCharacters = 4 * 1024 * 1024;

    // Past this the application reads none of the channel offers, and could sell no channel.
    private const int MaximumOfferBytes = 256 * 1024;

    // Past this the application reads none of an account's subscriptions, and would lock its paid films.
    private const int MaximumAccountDocumentCharacters = 128 * 1024;

    // As the server writes its answers, which leaves most characters unescaped.
    private static readonly JsonSerializerOptions Served = Wire.Configure(new JsonOptions().SerializerOptions);

    /// <summary>The member that makes a document too long and what is wrong with it, or none when every document fits.</summary>
    public static (string Member, string Problem)? TooLong(List<Person> persons) =>
        TooLong(persons, CatalogueLength, MaximumCatalogueCharacters, "a catalogue", "characters")
        ?? TooLong(persons, OffersLength, MaximumOfferBytes, "channel offers", "bytes")
        ?? TooLong(persons, SubscriptionsLength, MaximumAccountDocumentCharacters, "a subscriber's subscriptions", "characters");

    private static (string Member, string Problem)? TooLong(
        List<Person> persons, Func<List<Person>, int> measure, int maximum, string document, string unit)
    {
        var length = measure(persons);
        if (length <= maximum)
        {
            return null;
        }

        var member = "persons";
        var fitting = CountFitting(persons.Count, count => measure(persons[..count]) <= maximum);
        var first = persons[0];
        List<Person> WithFilms(int count) => [first with { Films = [.. first.Films.Take(count)] }];
        if (fitting == 0 && measure(WithFilms(0)) <= maximum)
        {
            // The first person is too long alone, and it is their films that take the document past the bound.
            (member, length) = ("persons[0].films", measure(WithFilms(first.Films.Count)));
            fitting = CountFitting(first.Films.Count, count => measure(WithFilms(count)) <= maximum);
        }

        var problem = string.Create(
            CultureInfo.InvariantCulture, $"make {document} of {length:N0} {unit}, more than the {maximum:N0} that the application reads");
        return (member, string.Create(CultureInfo.InvariantCulture, $"{problem}; the first {fitting:N0} of them fit"));
    }

    // The most of a list's first entries that fit, where all of them do not.
    private static int CountFitting(int count, Func<int, bool> fits)
    {
        var (fitting, tooMany) = (0, count);
        while (tooMany - fitting > 1)
        {
            var middle = (fitting + tooMany) / 2;
            (fitting, tooMany) = fits(middle) ? (middle, tooMany) : (fitting, middle);
        }

        return fitting;
    }

    // Measured with the widest identity that a snapshot can carry, so that no later version takes it over the limit.
    private static int CatalogueLength(List<Person> persons)
    {
        var snapshot = new Snapshot(new ContentLibrary(persons, []), int.MaxValue, new string('0', 64));
        return CatalogEndpoints.CatalogDocument(snapshot, mobile: true).ToJsonString(Served).Length;
    }

    private static int OffersLength(List<Person> persons)
    {
        var offers = AccountEndpoints.ChannelOffers(persons.Select(person => person.Entry).Where(person => person.Channel is not null));
        return JsonSerializer.SerializeToUtf8Bytes(offers, Served).Length;
    }

    // The longest list that any one subscriber's account is sent.
    private static int SubscriptionsLength(List<Person> persons)
    {
        var lists = persons.Select(person => person.Entry)
            .SelectMany(person => (person.Channel?.Subscribers ?? []).Select(address => (Address: address, Person: person)))
            .DistinctBy(entry => (entry.Address.ToLowerInvariant(), entry.Person.Id))
            .ToLookup(entry => entry.Address, entry => entry.Person, StringComparer.OrdinalIgnoreCase);
        return lists.Select(list => JsonSerializer.Serialize(AccountEndpoints.SubscriptionList(Guid.Empty, list), Served).Length)
            .DefaultIfEmpty(0)
            .Max();
    }
}
