using Microsoft.AspNetCore.Http.Features;

namespace Quillmoor.Server;

/// <summary>What the endpoints of a route group share: who the caller is and the problems any of them may answer.</summary>
public static class EndpointGroups
{
    /// <summary>
    /// Every endpoint of the group needs a signed-in reader (401 without a valid session, 403 for a
    /// disabled account), found before the handler runs; the handler reads it with <see cref="Reader"/>.
    /// </summary>
    public static TBuilder RequireReader<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilter(async (ctx, next) =>
        {
            var http = ctx.HttpContext;
            http.Features.Set(await http.RequestServices.GetRequiredService<Sessions>().RequireAsync(http));
            return await next(ctx);
        });

    /// <summary>The signed-in reader of an endpoint in a <see cref="RequireReader"/> group.</summary>
    public static Caller Reader(this HttpContext ctx) => ctx.Features.GetRequiredFeature<Caller>();

    /// <summary>Problems every endpoint of the group may answer outside its handler's own results.</summary>
    public static RouteGroupBuilder Answers(this RouteGroupBuilder group, params int[] statuses)
    {
        foreach (int status in statuses) group.ProducesProblem(status);
        return group;
    }
}
