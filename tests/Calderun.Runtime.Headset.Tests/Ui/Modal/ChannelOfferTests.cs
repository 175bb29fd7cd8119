/*
 * Checks how a person's channel offer is read from JSON, starting from one valid document and
 * damaging a single part of it at a time.
 */
using Calderun.Runtime.Headset.Ui.Modal.Paid;

namespace Calderun.Runtime.Headset.Tests.Ui.Modal;

public sealed class ChannelOfferTests
{
    /// <summary>
    /// The leading null entry must be skipped without hiding the valid offer after it.
    /// </summary>
    private const string Document = """
        {"enabled":true,"model":"PERSON_CHANNEL_SUBSCRIPTION","offers":[null,
        {"offerId":"o","personId":"ada","currency":"USD","billingPeriod":"MONTH","amountMinor":499,"title":{"en":" "}}]}
        """;

    [Fact]
    public void An_offer_gives_its_price_and_no_blank_title() =>
        Assert.Equal(new ChannelOffer(Title: null, 499, CheckoutAvailable: true), ChannelOffer.Parse(Document, "ada"));

    /// <summary>
    /// Each part occurs once in the document, so a row breaks one condition only. Ids are compared
    /// by case, and a price of 0 is no price.
    /// </summary>
    [Theory]
    [InlineData("PERSON_CHANNEL_SUBSCRIPTION", "RENTAL")]
    [InlineData("\"o\"", "\"\"")]
    [InlineData("ada", "Ada")]
    [InlineData("USD", "EUR")]
    [InlineData("MONTH", "YEAR")]
    [InlineData("499", "0")]
    [InlineData("]}", "")]
    public void Anything_but_a_monthly_dollar_price_for_the_person_is_no_offer(string part, string replacement) =>
        Assert.Null(ChannelOffer.Parse(Document.Replace(part, replacement, StringComparison.Ordinal), "ada"));
}
