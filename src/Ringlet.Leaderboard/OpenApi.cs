/*
 * Shapes the generated OpenAPI document through three kinds of transformer. Schema and operation
 * transformers run while the paths are built: they add the error property to problem details,
 * attach the bearer each operation needs and mark recordings as binary. The document transformer
 * runs last, filling in the title, security schemes and tags and adding the metrics path by hand.
 * Operations therefore refer to a security scheme by name before it is registered, and the two
 * scheme constants tie both ends together.
 */
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;
using Microsoft.OpenApi;

namespace Ringlet.Leaderboard;

/// <summary>
/// The OpenAPI document at <c>/openapi/v1.json</c>: each operation says which bearer it needs
/// (from its authorization metadata), recordings are raw bytes, every problem carries
/// <c>error</c>, and the scrape endpoint is listed beside the routes.
/// </summary>
public static class LeaderboardOpenApi
{
    /// <summary>
    /// Both the key under the document's security schemes and the name operations refer to; use the
    /// constant in both places, or the reference points to nothing.
    /// </summary>
    public const string SessionTokenScheme = "sessionToken";
    public const string AdminKeyScheme = "adminKey";

    /// <summary>
    /// Tag names with their descriptions. A name has to match the tag on the endpoints exactly, and
    /// "Service" is also referred to by Metrics below.
    /// </summary>
    private static readonly Dictionary<string, string> Tags = new()
    {
        ["Service"] = "Health for probes, the server's version and its metrics",
        ["Sessions"] = "Session tokens for guests and for members bound to an install",
        ["Runs"] = "Run recordings, played again by the service before they rank",
        ["Leaderboards"] = "The boards' lines, a member's standing, and bare scores",
        ["Operators"] = "Operators' writes, with the admin key; each is in the audit log",
    };

    public static IServiceCollection AddLeaderboardOpenApi(this IServiceCollection services) =>
        services.AddOpenApi(options =>
        {
            options.AddDocumentTransformer((document, context, _) =>
            {
                document.Info.Title = "Ringlet leaderboard service";
                document.Info.Version = ServiceVersion.Text;
                document.Info.Description = "Leaderboards shared by Ringlet players. Every error is RFC 9457 problem details.";
                document.Info.License = new OpenApiLicense { Name = "MIT", Identifier = "MIT" };
                foreach (var server in document.Servers ?? []) server.Url = server.Url?.TrimEnd('/');
                // Components and its schemes may be null or already filled by the generator, so
                // they are created just when missing and then added to, not replaced.
                document.Components ??= new OpenApiComponents();
                document.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
                document.Components.SecuritySchemes[SessionTokenScheme] = new OpenApiSecurityScheme
                {
                    Type = SecuritySchemeType.Http,
                    Scheme = "bearer",
                    Description = "A session token from POST /v1/sessions, as \"Authorization: Bearer TOKEN\"",
                };
                document.Components.SecuritySchemes[AdminKeyScheme] = new OpenApiSecurityScheme
                {
                    Type = SecuritySchemeType.Http,
                    Scheme = "bearer",
                    Description = "The operators' admin key (RINGLET_ADMIN_KEY), as \"Authorization: Bearer ADMIN_KEY\"",
                };
                // Replaces the tags the generator collected, so a tag absent from the dictionary
                // is missing from this list even if an operation uses it.
                document.Tags = new HashSet<OpenApiTag>(Tags.Select(t => new OpenApiTag { Name = t.Key, Description = t.Value }));
                // Added after the operation transformers have run, so they never see this path;
                // Metrics has to set its own security and content type.
                document.Paths["/metrics"] = Metrics();
                return Task.CompletedTask;
            });
            options.AddOperationTransformer((operation, context, _) =>
            {
                // One entry for each piece of authorization metadata. An entry without a named
                // policy is a null in the list, yet still counts as needing a bearer.
                var policies = context.Description.ActionDescriptor.EndpointMetadata.OfType<IAuthorizeData>().Select(a => a.Policy).ToList();
                // The operator policy wins over others on the same endpoint. For example, a list
                // holding Access.Operator gives adminKey, a list with just another policy or a
                // null gives sessionToken, and an empty list gives no scheme.
                string? scheme = policies.Contains(Access.Operator) ? AdminKeyScheme : policies.Count > 0 ? SessionTokenScheme : null;
                // An operation without a bearer says so, rather than leaving it to be guessed.
                operation.Security = scheme == null ? [] : [new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(scheme, context.Document)] = [] }];
                foreach (var media in operation.RequestBody?.Content?.Values ?? []) Raw(media);
                // Goes through the responses of every status, since a recording can be an answer
                // as well as a request body.
                foreach (var (_, response) in operation.Responses ?? new OpenApiResponses())
                    foreach (var media in response.Content?.Values ?? []) Raw(media);
                return Task.CompletedTask;
            });
            options.AddSchemaTransformer((schema, context, _) =>
            {
                // Compares the exact type, so a class derived from ProblemDetails does not get the
                // property from here.
                if (context.JsonTypeInfo.Type == typeof(ProblemDetails) && schema is OpenApiSchema problem)
                {
                    problem.Properties ??= new Dictionary<string, IOpenApiSchema>();
                    problem.Properties["error"] = new OpenApiSchema
                    {
                        Type = JsonSchemaType.String,
                        Description = "The same text as detail, for clients older than problem details",
                    };
                }
                return Task.CompletedTask;
            });
        });

    /// <summary>A recording is the bytes themselves, not base64 text.</summary>
    private static void Raw(OpenApiMediaType media)
    {
        // A byte array is described by default as a string of format "byte", meaning base64. Just
        // the body's own schema is tested, so a byte array inside a JSON object, which really is
        // sent as base64, keeps its format. A new schema is assigned rather than the old one
        // edited, which leaves other holders of that object untouched.
        if (media.Schema is OpenApiSchema { Format: "byte" }) media.Schema = new OpenApiSchema { Type = JsonSchemaType.String, Format = "binary" };
    }

    /// <summary>
    /// Written by hand and kept in step by hand: a change to what the scrape endpoint serves does
    /// not show up here by itself. The empty security list says that no bearer is needed.
    /// </summary>
    private static OpenApiPathItem Metrics() => new()
    {
        Operations = new Dictionary<HttpMethod, OpenApiOperation>
        {
            [HttpMethod.Get] = new OpenApiOperation
            {
                OperationId = "Metrics",
                Summary = "The service's metrics in the Prometheus text format (requests, runs verified and refused, replay queue and time, store latency)",
                Tags = new HashSet<OpenApiTagReference> { new("Service") },
                Security = [],
                Responses = new OpenApiResponses
                {
                    ["200"] = new OpenApiResponse
                    {
                        Description = "OK",
                        Content = new Dictionary<string, OpenApiMediaType> { ["text/plain"] = new() { Schema = new OpenApiSchema { Type = JsonSchemaType.String } } },
                    },
                },
            },
        },
    };
}
