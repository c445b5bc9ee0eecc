using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;

namespace Ringlet.FairBoard;

/// <summary>What a game client does with the service: a session bound to its install, tickets, runs.</summary>
public sealed class ServiceClient(HttpClient http, string member)
{
    public const string Board = "19334";

    private readonly string secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
    private string token = "";

    public string Member => member;

    /// <summary>The session's token; empty before <see cref="StartAsync"/>.</summary>
    public string Token => token;

    public async Task StartAsync()
    {
        using var response = await http.PostAsJsonAsync("v1/sessions", new { guest = "Player23", member, secret });
        response.EnsureSuccessStatusCode();
        token = (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
    }

    public async Task<(string Token, ulong Seed, DateTimeOffset IssuedAt)> TicketAsync()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/leaderboards/{Board}/tickets") { Content = JsonContent.Create(new { count = 1 }) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        var t = (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("tickets")[0];
        return (t.GetProperty("ticket").GetString()!, ulong.Parse(t.GetProperty("seed").GetString()!, CultureInfo.InvariantCulture), t.GetProperty("issuedAt").GetDateTimeOffset());
    }

    /// <summary>Sends a recording; the status and the answer's text (its <c>error</c> for a refusal).</summary>
    public async Task<(int Status, string Answer)> SendRunAsync(byte[] recording)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/leaderboards/{Board}/runs") { Content = new ByteArrayContent(recording) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        string body = await response.Content.ReadAsStringAsync();
        try
        {
            var json = JsonDocument.Parse(body).RootElement;
            if (json.TryGetProperty("error", out var error)) return ((int)response.StatusCode, error.GetString() ?? "");
        }
        catch (JsonException) { }
        return ((int)response.StatusCode, body);
    }
}
