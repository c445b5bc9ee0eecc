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

        var routes = server.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .Where(e => e.RoutePattern.RawText is { } text && !text.StartsWith("/openapi", StringComparison.Ordinal))
            .ToList();
        Assert.Contains(routes, r => r.RoutePattern.RawText == "/v1/leaderboards/{key}/scores");
        foreach (var route in routes)
        {
            string path = route.RoutePattern.RawText!;
            Assert.True(paths.TryGetProperty(path, out var item), $"{path} is not in the document");
            foreach (string method in route.Metadata.GetMetadata<HttpMethodMetadata>()!.HttpMethods)
                Assert.True(item.TryGetProperty(method.ToLowerInvariant(), out _), $"{method} {path} is not in the document");
        }
    }
}
