using System.Net;
using System.Text;

namespace Ringlet.Leaderboard.Tests;

/// <summary>
/// Every JSON field of every route, sent as text that is not text (a lone surrogate, bytes that are
/// not UTF-8): each answers 400 with that field's rule, never 500. A new route with a JSON body
/// adds one line to <see cref="Routes"/>.
/// </summary>
public class BodyFieldTests(BodyFieldTests.Server server) : IClassFixture<BodyFieldTests.Server>
{
    private const string Secret = "0123456789abcdef0123456789abcdef-table";

    /// <summary>Each route: how it is called (a bearer: none, a member's session or the admin key) and a good body, one field at a time with its rule.</summary>
    private static readonly (string Method, string Path, string Bearer, (string Field, string Good, string Rule)[] Fields)[] Routes =
    {
        ("POST", "v1/sessions", "none", new[]
        {
            ("guest", "\"Player23\"", Api.GuestRule),
            ("member", "\"table-dev\"", Api.MemberRule),
            ("secret", $"\"{Secret}\"", InstallSessions.SecretRule),
        }),
        ("POST", "v1/leaderboards/19334/scores", "member", new[]
        {
            ("member", "\"table-dev\"", Api.MemberRule),
            ("score", "5", Api.ScoreRule),
        }),
        ("PUT", "v1/admin/leaderboards/19335/members/shouldReset", "admin", new[]
        {
            ("score", "0", Api.ScoreRule),
        }),
    };

    /// <summary>JSON string values (as the bytes sent) that decode to no text.</summary>
    private static readonly (string Name, byte[] Value)[] NotText =
    {
        ("a lone high surrogate escape", "\"ab\\ud800\""u8.ToArray()),
        ("a lone low surrogate escape", "\"\\udc00ab\""u8.ToArray()),
        ("surrogate escapes in the wrong order", "\"\\udc00\\ud800\""u8.ToArray()),
        ("a byte that is never UTF-8", [.. "\"ab"u8, 0xFF, .. "\""u8]),
        ("an overlong encoding", [.. "\""u8, 0xC0, 0xAF, .. "\""u8]),
        ("a sequence cut short", [.. "\"ab"u8, 0xE2, 0x82, .. "\""u8]),
        ("an encoded surrogate", [.. "\""u8, 0xED, 0xA0, 0x80, .. "\""u8]),
    };

    public static TheoryData<string, string, string> Cases()
    {
        var cases = new TheoryData<string, string, string>();
        foreach (var route in Routes)
            foreach (var (field, _, _) in route.Fields)
                foreach (var (name, _) in NotText) cases.Add($"{route.Method} {route.Path}", field, name);
        return cases;
    }

    public static TheoryData<string> Paths()
    {
        var paths = new TheoryData<string>();
        foreach (var route in Routes) paths.Add($"{route.Method} {route.Path}");
        return paths;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_field_that_is_not_text_answers_400_with_its_rule(string route, string field, string value)
    {
        var (method, path, bearer, fields) = Routes.Single(r => $"{r.Method} {r.Path}" == route);
        byte[] body = Body(fields, field, NotText.Single(v => v.Name == value).Value);

        using var response = await server.Running.SendBytesAsync(new HttpMethod(method), path, body, await server.BearerAsync(bearer));

        await ProblemAssert.IsAsync(response, HttpStatusCode.BadRequest, fields.Single(f => f.Field == field).Rule);
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task Bytes_that_are_not_UTF_8_outside_a_string_answer_400_not_valid_json(string route)
    {
        var (method, path, bearer, fields) = Routes.Single(r => $"{r.Method} {r.Path}" == route);
        byte[] good = Body(fields, null, null);
        byte[] body = [.. good[..^1], .. " , \"x\": 1"u8, 0xFF, .. "}"u8];

        using var response = await server.Running.SendBytesAsync(new HttpMethod(method), path, body, await server.BearerAsync(bearer));

        await ProblemAssert.IsAsync(response, HttpStatusCode.BadRequest, JsonBody.NotJson);
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task The_good_body_of_each_route_is_taken(string route)
    {
        var (method, path, bearer, fields) = Routes.Single(r => $"{r.Method} {r.Path}" == route);
        using var response = await server.Running.SendBytesAsync(new HttpMethod(method), path, Body(fields, null, null), await server.BearerAsync(bearer));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>The route's good body, with <paramref name="field"/>'s value replaced by <paramref name="value"/>.</summary>
    private static byte[] Body((string Field, string Good, string Rule)[] fields, string? field, byte[]? value)
    {
        var body = new List<byte>();
        body.AddRange("{"u8.ToArray());
        for (int i = 0; i < fields.Length; i++)
        {
            if (i > 0) body.AddRange(", "u8.ToArray());
            body.AddRange(Encoding.UTF8.GetBytes($"\"{fields[i].Field}\": "));
            body.AddRange(fields[i].Field == field ? value! : Encoding.UTF8.GetBytes(fields[i].Good));
        }
        body.AddRange("}"u8.ToArray());
        return body.ToArray();
    }

    /// <summary>One server for the whole table: every case is refused, so none changes what the next one meets.</summary>
    public sealed class Server : IAsyncLifetime
    {
        private string? memberToken;

        public RunningServer Running { get; private set; } = null!;

        public async Task InitializeAsync() => Running = await RunningServer.StartAsync("memory");

        public async Task<string?> BearerAsync(string kind) => kind switch
        {
            "member" => memberToken ??= await Running.SessionForAsync("table-dev", Secret),
            "admin" => RunningServer.AdminKeyValue,
            _ => null,
        };

        public async Task DisposeAsync() => await Running.DisposeAsync();
    }
}
