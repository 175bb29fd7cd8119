/*
 * Fetches the channel offers over HTTPS and picks the monthly one for a single person. ReadAsync
 * checks the origin, sends one GET with limits on time and size, and hands the text to Parse,
 * which needs no network. A bad origin, a failed request, an unexpected model and a missing offer
 * all come back as null.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Web;
using Calderun.Runtime.Account.Api;
using Calderun.Storage;

namespace Calderun.Runtime.Headset.Ui.Modal.Paid;

/// <summary>What a month of one person's channel costs, and whether it can be bought yet.</summary>
public sealed record ChannelOffer(LocalizedText? Title, int AmountMinor, bool CheckoutAvailable)
{
    public const string Currency = "USD";
    public const string BillingPeriod = "MONTH";

    private const int TimeoutSeconds = 12;
    private const int LargestDocumentBytes = 256 * 1024;

    /// <summary>Null when there is no offer for the person, or the offers could not be read.</summary>
    public static async Task<ChannelOffer?> ReadAsync(EngineHost host, string origin, string personId, CancellationToken token)
    {
        if (!HttpsOrigin.TryParse(origin, out var api))
        {
            return null;
        }

        using var request = new WebRequest(host, HttpMethod.Get, new Uri(api, "/v1/commerce/channels"))
        {
            TimeoutSeconds = TimeoutSeconds,
            RedirectLimit = 0,
            ByteLimit = LargestDocumentBytes,
        };
        await request.SendAsync(token);
        return request.Result == WebRequestResult.Success ? Parse(request.ResponseText, personId) : null;
    }

    public static ChannelOffer? Parse(string json, string personId)
    {
        if (LenientJson.TryRead<ChannelOffers>(json) is not { model: "PERSON_CHANNEL_SUBSCRIPTION" } document)
        {
            return null;
        }

        // Null entries, other currencies or periods, empty ids and prices of zero or less are
        // passed over; of several matches the first in document order wins.
        var found = document.offers?.FirstOrDefault(offer =>
            offer is { offerId.Length: > 0, currency: Currency, billingPeriod: BillingPeriod, amountMinor: > 0 }
            && offer.personId == personId);
        // A blank title becomes null so that the page falls back to the person's name. The
        // checkout flag belongs to the whole document, not to the offer.
        return found is null ? null : new(LocalizedText.IsBlank(found.title) ? null : found.title, found.amountMinor, document.enabled);
    }

    public sealed class ChannelOffers
    {
        public bool enabled;
        public string model = "";
        public Offer?[]? offers;
    }

    public sealed class Offer
    {
        public string offerId = "";
        public string personId = "";
        public string currency = "";
        public string billingPeriod = "";
        public int amountMinor;
        public LocalizedText? title;
    }
}
