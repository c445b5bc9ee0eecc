using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary>
/// Submissions per member per minute, counted in the player store, so that every server sharing
/// the store shares the limit and a member cannot spread a flood over several servers or addresses.
/// </summary>
public sealed class MemberLimits(IPlayerStore players, TimeProvider time, ServerSettings settings)
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    /// <summary>Counts one submission; null when it is allowed, otherwise how long until the next window.</summary>
    public ValueTask<TimeSpan?> TakeAsync(string member, CancellationToken ct) => TakeAsync("scores", member, settings.ScoresPerMemberPerMinute, ct);

    /// <summary>Counts one ticket request (<see cref="ServerSettings.TicketsPerMemberPerMinute"/>), as <see cref="TakeAsync(string, CancellationToken)"/>.</summary>
    public ValueTask<TimeSpan?> TakeTicketsAsync(string member, CancellationToken ct) => TakeAsync("tickets", member, settings.TicketsPerMemberPerMinute, ct);

    private async ValueTask<TimeSpan?> TakeAsync(string what, string member, int perMinute, CancellationToken ct)
    {
        if (perMinute <= 0) return null;
        var now = time.GetUtcNow();
        long window = now.ToUnixTimeMilliseconds() / (long)Window.TotalMilliseconds;
        long count = await players.CountAsync($"{what}:{member}:{window}", Window + Window, ct).ConfigureAwait(false);
        if (count <= perMinute) return null;
        var next = DateTimeOffset.FromUnixTimeMilliseconds((window + 1) * (long)Window.TotalMilliseconds);
        return next - now;
    }
}
