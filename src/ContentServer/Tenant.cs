using Microsoft.AspNetCore.Http;

namespace Tarnwick.ContentServer;

/// <summary>The tenant a request's address names, found in the content folder.</summary>
public sealed record Tenant(string Id, string Path)
{
    /// <summary>The tenant the route group's filter found for this request.</summary>
    public static Tenant Of(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context.Items[typeof(Tenant)] as Tenant
            ?? throw new InvalidOperationException("The endpoint is not in the tenant route group.");
    }

    /// <summary>
    /// The route group's one filter: an address whose tenant is malformed or has no folder
    /// answers 404 before any handler reads the request.
    /// </summary>
    internal static async ValueTask<object?> Resolve(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        var id = context.Request.RouteValues["tenant"] as string;
        var content = context.RequestServices.GetService(typeof(ContentFolder)) as ContentFolder
            ?? throw new InvalidOperationException("No content folder is registered.");
        if (content.TenantPath(id) is not { } path) return ErrorText.NotFound($"Unknown tenant \"{id}\".");
        context.Items[typeof(Tenant)] = new Tenant(id!, path);
        return await next(invocation);
    }
}
