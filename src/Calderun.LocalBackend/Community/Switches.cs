using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Calderun.LocalBackend.Community;

/// <summary>Resources that PUT switches on and DELETE switches off, such as a like.</summary>
internal static class Switches
{
    extension(IEndpointRouteBuilder routes)
    {
        public void MapSwitch(string pattern, Delegate handler) =>
            routes.MapMethods(pattern, [HttpMethods.Put, HttpMethods.Delete], handler);
    }

    extension(HttpRequest request)
    {
        public bool SwitchesOn => HttpMethods.IsPut(request.Method);
    }
}
