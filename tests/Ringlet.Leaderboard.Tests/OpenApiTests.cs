/*
 * Compares the served openapi/v1.json with the endpoints that the running server has registered,
 * so a route that is missing from the document fails here. Both tests fetch the document over
 * HTTP, take the routes from the server's own EndpointDataSource and look each one up by its raw
 * pattern and method. The first checks that the operations exist; the second checks the bearer
 * each one names and a few schemas that clients depend on.
 */
using System.Net;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Ringlet.Leaderboard.Tests;

public class OpenApiTests
{
    [Fact]
    public async Task The_document_lists_every_route_with_its_methods()
    {
        await using var server = await RunningServer.StartAsync("memory");
        using var response = await server.Http.GetAsync("openapi/v1.json");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var document = await RunningServer.JsonAsync(response);
        Assert.Equal(ServiceVersion.Text, document.GetProperty("info").GetProperty("version").GetString());
        var paths = document.GetProperty("paths");

        // The route that serves the document is left out, since the document does not have to
        // describe itself.
        var routes = server.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .Where(e => e.RoutePattern.RawText is { } text && !text.StartsWith("/openapi", StringComparison.Ordinal))
            .ToList();
        // Guards the loop below, which would pass without checking anything if the list were
        // empty.
        Assert.Contains(routes, r => r.RoutePattern.RawText == "/v1/leaderboards/{key}/scores");
        foreach (var route in routes)
        {
            string path = route.RoutePattern.RawText!;
            Assert.True(paths.TryGetProperty(path, out var item), $"{path} is not in the document");
            // OpenAPI names operations in lower case, so "POST" is looked up as "post".
            foreach (string method in route.Metadata.GetMetadata<HttpMethodMetadata>()!.HttpMethods)
                Assert.True(item.TryGetProperty(method.ToLowerInvariant(), out _), $"{method} {path} is not in the document");
        }
    }

    [Fact]
    public async Task Each_operation_names_the_bearer_it_needs_recordings_are_binary_and_problems_carry_error()
    {
        await using var server = await RunningServer.StartAsync("memory");
        var document = await RunningServer.JsonAsync(await server.Http.GetAsync("openapi/v1.json"));

        // OpenAPI appends paths that begin with a slash to the server's URL, so a slash at its end
        // would be doubled.
        Assert.All(document.GetProperty("servers").EnumerateArray(), s => Assert.False(s.GetProperty("url").GetString()!.EndsWith('/')));
        var schemes = document.GetProperty("components").GetProperty("securitySchemes");
        Assert.All(new[] { "sessionToken", "adminKey" }, name => Assert.Equal("bearer", schemes.GetProperty(name).GetProperty("scheme").GetString()));

        // Which bearer each operation needs follows the endpoint's authorization, and every other says it needs none.
        var routes = server.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .Where(e => e.RoutePattern.RawText is { } text && !text.StartsWith("/openapi", StringComparison.Ordinal)).ToList();
        foreach (var route in routes)
        {
            string? policy = route.Metadata.GetMetadata<Microsoft.AspNetCore.Authorization.IAuthorizeData>()?.Policy;
            // An endpoint without a policy expects no bearer, the operator policy expects the
            // admin key, and any other policy expects a session token.
            string expected = policy == null ? "" : policy == Access.Operator ? "adminKey" : "sessionToken";
            foreach (string method in route.Metadata.GetMetadata<HttpMethodMetadata>()!.HttpMethods)
            {
                // GetProperty throws when "security" is absent, so an open operation has to state
                // that it needs nothing.
                var security = document.GetProperty("paths").GetProperty(route.RoutePattern.RawText!).GetProperty(method.ToLowerInvariant()).GetProperty("security");
                // Each requirement is an object whose property names are schemes:
                // [{"adminKey":[]}] becomes "adminKey", while [] and [{}] both become the empty
                // text.
                Assert.Equal(expected, string.Join(",", security.EnumerateArray().SelectMany(r => r.EnumerateObject().Select(p => p.Name))));
            }
        }
        // Makes sure the loop met at least one route under the member policy.
        Assert.Contains(routes, r => r.Metadata.GetMetadata<Microsoft.AspNetCore.Authorization.IAuthorizeData>()?.Policy == Access.Member);

        var upload = document.GetProperty("paths").GetProperty("/v1/leaderboards/{key}/runs").GetProperty("post")
            .GetProperty("requestBody").GetProperty("content").GetProperty("application/octet-stream").GetProperty("schema");
        Assert.Equal(("string", "binary"), (upload.GetProperty("type").GetString(), upload.GetProperty("format").GetString()));
        var problem = document.GetProperty("components").GetProperty("schemas").GetProperty("ProblemDetails").GetProperty("properties");
        // "error" is not a standard problem member, so the schema has to be extended with it.
        Assert.Equal("string", problem.GetProperty("error").GetProperty("type").GetString());
    }
}
