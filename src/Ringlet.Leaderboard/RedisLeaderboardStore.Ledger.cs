/*
 * Lets a caller change claims together with the write they guard, so two servers acting on the
 * same claim cannot both succeed. The caller reads a claim, then passes what it saw as the
 * expected value. ClaimsPrelude, placed ahead of a score write or a hold, compares and sets the
 * claims inside the same script, and a mismatch ends it before anything changes. Held runs wait in
 * a hash with a per-board index beside it. The scripts update both together, while listing reads
 * them in separate steps and has to tolerate a run that disappears in between.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ringlet.Leaderboard.Core;
using StackExchange.Redis;

namespace Ringlet.Leaderboard;

/// <summary>
/// The Redis store's claims (<c>PREFIX claim:NAME</c>, the same keys as the player store's) and held
/// runs (a hash per run, <c>PREFIX held:KEY:MEMBER</c>, and a sorted set per board by score,
/// <c>PREFIX held:KEY</c>). A claim and what it allows are one server-side script.
/// </summary>
public sealed partial class RedisLeaderboardStore : IRunLedger
{
    // Checks every claim against what the caller read and then sets them all, or answers {-1} and
    // changes nothing. KEYS[K+i] is claim i; ARGV[A] their count, then per claim: "1" when it
    // expects a value (else it expects none), the expected value, the new value.
    private const string ClaimsPrelude = """
        local claimCount = tonumber(ARGV[{A}])
        for i = 1, claimCount do
          local now = redis.call('GET', KEYS[{K} + i])
          local at = {A} + 3 * (i - 1)
          if ARGV[at + 1] == '1' then
            if now ~= ARGV[at + 2] then return {-1} end
          elseif now then
            return {-1}
          end
        end
        for i = 1, claimCount do redis.call('SET', KEYS[{K} + i], ARGV[{A} + 3 * (i - 1) + 3]) end

        """;

    // KEYS: held hash, held index. ARGV: member, score, recording, reasons, time. Keeps the higher run.
    private const string HoldBody = """
        local kept = redis.call('HGET', KEYS[1], 'score')
        if not kept or tonumber(kept) < tonumber(ARGV[2]) then
          redis.call('HSET', KEYS[1], 'member', ARGV[1], 'score', ARGV[2], 'recording', ARGV[3], 'reasons', ARGV[4], 'at', ARGV[5])
          redis.call('ZADD', KEYS[2], tonumber(ARGV[2]), ARGV[1])
        end
        return {1}
        """;

    // KEYS: held hash, held index. ARGV: member, score. Removes the run if it is still that one.
    private const string RemoveHeldScript = """
        if redis.call('HGET', KEYS[1], 'score') ~= ARGV[2] then return 0 end
        redis.call('DEL', KEYS[1])
        redis.call('ZREM', KEYS[2], ARGV[1])
        return 1
        """;

    /// <summary>
    /// WriteScript uses KEYS 1 to 4 and ARGV 1 to 4, so claim keys start at KEYS[5] and the claim
    /// count is ARGV[5]. The first claim then fills ARGV[6] to ARGV[8], the second ARGV[9] to
    /// ARGV[11]. Adding a key or argument to WriteScript means moving these offsets and the arrays
    /// in WriteClaimedAsync too.
    /// </summary>
    private static readonly string ClaimedWriteScript = ClaimsPrelude.Replace("{K}", "4").Replace("{A}", "5") + WriteScript;
    /// <summary>
    /// HoldBody takes two keys and five arguments, so the claim count is ARGV[6] and the first
    /// claim's key is KEYS[3].
    /// </summary>
    private static readonly string HoldScript = ClaimsPrelude.Replace("{K}", "2").Replace("{A}", "6") + HoldBody;
    /// <summary>
    /// Static fields initialize in textual order, so the hashes must stay below the script texts
    /// they are computed from.
    /// </summary>
    private static readonly byte[] ClaimedWriteSha1 = SHA1.HashData(Encoding.UTF8.GetBytes(ClaimedWriteScript));
    private static readonly byte[] HoldSha1 = SHA1.HashData(Encoding.UTF8.GetBytes(HoldScript));
    private static readonly byte[] RemoveHeldSha1 = SHA1.HashData(Encoding.UTF8.GetBytes(RemoveHeldScript));

    public async ValueTask<string?> GetClaimAsync(string name, CancellationToken ct = default)
    {
        var value = await Db.StringGetAsync(ClaimKey(name)).ConfigureAwait(false);
        // A null here, passed back as Expected, makes the script require that the claim still does
        // not exist.
        return value.IsNull ? null : value.ToString();
    }

    /// <summary>
    /// Returns null when a claim no longer matches. Otherwise the claims are set even if the score
    /// itself is not written, as when a lower score meets WhenHigher.
    /// </summary>
    public async ValueTask<WriteOutcome?> WriteClaimedAsync(string leaderboard, string member, int score, Replacement when, IReadOnlyList<ClaimChange> claims, CancellationToken ct = default)
    {
        RedisKey[] keys = [MembersKey(leaderboard), OrderKey(leaderboard), prefix + "seq", TopVersionKey(leaderboard), .. claims.Select(c => ClaimKey(c.Name))];
        RedisValue[] values = [member, score, when == Replacement.WhenHigher ? "1" : "0", TopSize, .. ClaimArguments(claims)];
        var parts = (RedisResult[])(await EvaluateAsync(ClaimedWriteScript, ClaimedWriteSha1, keys, values).ConfigureAwait(false))!;
        // Only the prelude answers with a negative first element, and that reply has no entry or
        // rank to read.
        if ((long)parts[0] < 0) return null;
        long index = (long)parts[2];
        // The script's rank is 0-based with -1 for none, so index 0 becomes rank 1 and -1 becomes
        // 0.
        return new WriteOutcome((long)parts[0] == 1, Decode(parts[1].ToString()), index < 0 ? 0 : (int)index + 1);
    }

    /// <summary>
    /// True means the claims matched and were set, not that this run was stored: with 500 held, a
    /// run of 300 leaves the 500 in place and still returns true.
    /// </summary>
    public async ValueTask<bool> HoldClaimedAsync(string leaderboard, HeldRun run, IReadOnlyList<ClaimChange> claims, CancellationToken ct = default)
    {
        RedisKey[] keys = [HeldKey(leaderboard, run.Member), HeldIndexKey(leaderboard), .. claims.Select(c => ClaimKey(c.Name))];
        // Reasons travel as one line-feed-joined string that ToHeld splits again, so a single
        // reason must not contain a line feed. The time is kept to the millisecond.
        RedisValue[] values = [run.Member, run.Score, run.Recording, string.Join('\n', run.Reasons), run.HeldAt.ToUnixTimeMilliseconds(), .. ClaimArguments(claims)];
        var parts = (RedisResult[])(await EvaluateAsync(HoldScript, HoldSha1, keys, values).ConfigureAwait(false))!;
        return (long)parts[0] == 1;
    }

    public async ValueTask<HeldRun?> GetHeldAsync(string leaderboard, string member, CancellationToken ct = default) =>
        ToHeld(await Db.HashGetAllAsync(HeldKey(leaderboard, member)).ConfigureAwait(false));

    public async ValueTask<int?> GetHeldScoreAsync(string leaderboard, string member, CancellationToken ct = default)
    {
        var value = await Db.HashGetAsync(HeldKey(leaderboard, member), "score").ConfigureAwait(false);
        // Null covers both no held run and a score that does not parse as an int.
        return !value.IsNull && value.TryParse(out int score) ? score : null;
    }

    public async ValueTask<IReadOnlyList<HeldRun>> ListHeldAsync(string leaderboard, int count, CancellationToken ct = default)
    {
        var db = Db;
        // Both ends of the range are inclusive, so a count of 10 asks for ranks 0 to 9, highest
        // score first.
        var members = await db.SortedSetRangeByRankAsync(HeldIndexKey(leaderboard), 0, count - 1, Order.Descending).ConfigureAwait(false);
        var runs = await Task.WhenAll(members.Select(m => db.HashGetAllAsync(HeldKey(leaderboard, m.ToString())))).ConfigureAwait(false);
        // A run removed after the index was read comes back as an empty hash, which ToHeld turns
        // into null and OfType drops, so the list can be shorter than count.
        return runs.Select(ToHeld).OfType<HeldRun>().ToList();
    }

    /// <summary>
    /// The score tells which run the caller means: if 500 was seen but 700 has since replaced it,
    /// nothing is removed and the answer is false, as it is when no run is held.
    /// </summary>
    public async ValueTask<bool> RemoveHeldAsync(string leaderboard, string member, int score, CancellationToken ct = default) =>
        (long)await EvaluateAsync(RemoveHeldScript, RemoveHeldSha1, [HeldKey(leaderboard, member), HeldIndexKey(leaderboard)],
            [member, score.ToString(CultureInfo.InvariantCulture)]).ConfigureAwait(false) == 1;

    /// <summary>
    /// Yields the count and then exactly three values per claim, the stride ClaimsPrelude steps by.
    /// The order must match that of the claim keys.
    /// </summary>
    private static IEnumerable<RedisValue> ClaimArguments(IReadOnlyList<ClaimChange> claims)
    {
        yield return claims.Count;
        foreach (var c in claims)
        {
            yield return c.Expected == null ? "0" : "1";
            yield return c.Expected ?? "";
            yield return c.Value;
        }
    }

    /// <summary>
    /// Gives null for a missing hash or one lacking a usable member, score, recording or time;
    /// absent reasons are tolerated.
    /// </summary>
    private static HeldRun? ToHeld(HashEntry[] fields)
    {
        if (fields.Length == 0) return null;
        var f = fields.ToDictionary(e => e.Name.ToString(), e => e.Value);
        if (!f.TryGetValue("member", out var member) || !f.TryGetValue("score", out var score) || score.IsNull || !score.TryParse(out int points)
            || !f.TryGetValue("recording", out var recording) || !f.TryGetValue("at", out var at) || !at.TryParse(out long ms))
            return null;
        string reasons = f.TryGetValue("reasons", out var r) ? r.ToString() : "";
        // Splitting an empty string would give one empty reason instead of none, hence the length
        // check.
        return new HeldRun(member.ToString(), points, (byte[])recording!, reasons.Length == 0 ? Array.Empty<string>() : reasons.Split('\n'),
            DateTimeOffset.FromUnixTimeMilliseconds(ms));
    }

    private string ClaimKey(string name) => prefix + "claim:" + name;

    private string HeldKey(string leaderboard, string member) => prefix + "held:" + leaderboard + ":" + member;

    private string HeldIndexKey(string leaderboard) => prefix + "held:" + leaderboard;
}
