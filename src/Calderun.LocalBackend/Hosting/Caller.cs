using System.Net;
using Microsoft.AspNetCore.Http;

namespace Calderun.LocalBackend.Hosting;

/// <summary>
/// Whom an allowance is counted for: an account, or a guest told apart by the address that it calls from, so that no caller can use
/// up what the others need.
/// </summary>
internal readonly record struct Caller(Guid? Account, IPAddress? Address)
{
    public bool IsGuest => Account is null;

    public static Caller OfAccount(Guid account) => new(account, null);

    /// <summary>The account when there is one, and the caller's address otherwise.</summary>
    public static Caller Of(Guid? account, HttpRequest request) => account is { } id ? OfAccount(id) : new(null, AddressOf(request));

    /// <summary>The address of the request's connection, told as the connection bounds tell it.</summary>
    public static IPAddress AddressOf(HttpRequest request) => AddressOf(request.HttpContext.Connection.RemoteIpAddress);

    /// <summary>The address of the request's connection as text, as stored files keep it.</summary>
    public static string AddressTextOf(HttpRequest request) => AddressOf(request).ToString();

    /// <summary>An IPv4 address and the same address mapped into IPv6 are one caller.</summary>
    public static IPAddress AddressOf(IPAddress? address) => address?.MapToIPv6() ?? IPAddress.IPv6None;
}
