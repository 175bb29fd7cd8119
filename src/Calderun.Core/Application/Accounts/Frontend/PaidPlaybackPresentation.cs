/*
 * Separates playback errors caused by a missing sign-in or subscription from the rest, and builds
 * the Chinese or English text for a paid channel. IsAuthorizationFailure walks the exception chain
 * and leaves the comparison of codes to IsAuthorizationCode; SubscriptionGuide joins the channel
 * name, the price from MonthlyPrice and the steps to take. The methods keep no state, so they can
 * be called in any order.
 */
using System.Globalization;
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Playback;

namespace Calderun.Core.Application.Accounts.Frontend;

/// <summary>Recognises playback failures that signing in or subscribing would mend, and words the paid-channel page.</summary>
public static class PaidPlaybackPresentation
{
    /// <summary>Where the guide sends the viewer, written as they would type it.</summary>
    public const string AccountPageAddress = "www.calderun.test/account";

    /// <summary>
    /// Bounds the walk, counting the outermost exception: an authorization error nested under eight
    /// others is not found.
    /// </summary>
    private const int MaximumErrorDepth = 8;

    /// <summary>
    /// The comparison is exact and case-sensitive, and null gives false.
    /// </summary>
    public static bool IsAuthorizationCode(string? code) =>
        code is "QORV_ACCOUNT_SESSION_REQUIRED" or "AUTHENTICATION_REQUIRED" or "QORV_SUBSCRIPTION_REQUIRED" or "SUBSCRIPTION_REQUIRED";

    public static bool IsAuthorizationFailure(Exception? error)
    {
        for (var depth = 0; error is not null && depth < MaximumErrorDepth; depth++, error = error.InnerException)
        {
            // A backend 401 or 403 counts whatever its code, while a playback exception counts
            // only by its code. An unrelated wrapper hides neither, because the loop goes on to
            // its InnerException.
            if (error is QorvBackendException { StatusCode: 401 or 403 }
                || (error is ProgressivePlaybackException playback && IsAuthorizationCode(playback.Code)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// For a guest the checkout flag is ignored, so these six arms cover all eight combinations of
    /// the three flags.
    /// </summary>
    public static string Description(bool chinese, bool signedIn, bool checkoutAvailable) => (chinese, signedIn, checkoutAvailable) switch
    {
        (true, false, _) => "请先使用 QORV 账号登录。频道订阅由网站管理，登录本身不代表已订阅。",
        (true, true, true) => "此内容需要有效的频道订阅。请在 QORV 网站查看订阅，然后返回重试播放。",
        (true, true, false) => "频道订阅正在准备中，购买暂未开放。你仍可浏览人物和播放免费内容。",
        (false, false, _) =>
            "Sign in with your QORV account. Channel subscriptions are managed on the website; signing in does not grant access.",
        (false, true, true) =>
            "An active channel subscription is required. Check your subscription on the QORV website, then return and retry playback.",
        (false, true, false) =>
            "Channel subscriptions are being prepared. Checkout is not open yet. Browsing and free videos remain available.",
    };

    /// <summary>The channel with its price and the way to subscribe; guests and signed-in viewers read the same text.</summary>
    public static string SubscriptionGuide(
        bool chinese, string? channelName, bool signedIn, bool checkoutAvailable, int amountMinor, string? currency, string? billingPeriod)
    {
        var unnamed = chinese ? "付费频道" : "Paid channel";
        var name = string.IsNullOrWhiteSpace(channelName) ? unnamed : channelName;
        var price = MonthlyPrice(chinese, amountMinor, currency, billingPeriod);
        // Without a price the separator goes too: the first line is "Name · USD 4.99/month" or
        // just "Name".
        var head = price.Length > 0 ? $"{name} · {price}" : name;
        var steps = chinese
            ? $"该频道为付费频道。\n请前往 {AccountPageAddress}\n使用同一 QORV 账号登录并订阅解锁。"
            : $"This is a paid channel.\nSign in at {AccountPageAddress}\nwith the same QORV account to subscribe\nand unlock the videos.";
        var closed = chinese ? "购买暂未开放。" : "Purchasing is not available yet.";
        return checkoutAvailable ? $"{head}\n{steps}" : $"{head}\n{steps}\n{closed}";
    }

    /// <summary>
    /// Dividing by a decimal keeps the cents, so 499 gives "USD 4.99/month" and 500 gives "USD
    /// 5.00/month", and the invariant culture keeps the decimal point on every device. A zero or
    /// negative amount, or any other currency or period, even a lower-case "usd", gives the empty
    /// string, which SubscriptionGuide reads as no price.
    /// </summary>
    public static string MonthlyPrice(bool chinese, int amountMinor, string? currency, string? billingPeriod) =>
        (amountMinor, currency, billingPeriod) is ( > 0, "USD", "MONTH")
            ? string.Create(CultureInfo.InvariantCulture, $"USD {amountMinor / 100m:0.00}{(chinese ? "/月" : "/month")}")
            : "";
}
