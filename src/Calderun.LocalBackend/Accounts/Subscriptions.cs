using Calderun.LocalBackend.Accounts.SignIn;
using Calderun.LocalBackend.Content;
using Calderun.LocalBackend.Library;

namespace Calderun.LocalBackend.Accounts;

/// <summary>Who subscribes to which channel. There is no checkout: the library lists each channel's subscribers.</summary>
internal sealed class Subscriptions(CatalogPublisher catalog)
{
    public IEnumerable<PersonEntry> Channels =>
        catalog.Current.Library.Persons.Select(person => person.Entry).Where(person => person.Channel is not null);

    public IEnumerable<PersonEntry> Of(Account account) => Channels.Where(person =>
        account.Provider == Account.EmailProvider
        && person.Channel!.Subscribers.Any(subscriber => MailboxAddress.Normalized(subscriber) == account.Subject));
}
