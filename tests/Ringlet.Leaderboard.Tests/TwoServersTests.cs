/*
 * Starts two servers that share one Redis key prefix, posts many members' scores through both at
 * once, and then checks that both return the same ranking and the same member records. The prefix
 * is new for each run, which keeps runs on one Redis apart, and the finally block deletes what was
 * stored under it. The session tokens are all fetched before the sends begin, so the concurrent
 * senders only read the dictionary.
 */
using System.Net;

namespace Ringlet.Leaderboard.Tests;

/// <summary>Two servers on one Redis, as behind a load balancer, serve one leaderboard.</summary>
public class TwoServersTests
{
    [Theory]
    [StoreData("redis")]
    public async Task Two_servers_on_one_redis_serve_the_same_leaderboard(string store)
    {
        string prefix = $"ringlet-test-{Guid.NewGuid():N}:";
        await using var a = await RunningServer.StartAsync(store, sharedRedisPrefix: prefix);
        await using var b = await RunningServer.StartAsync(store, sharedRedisPrefix: prefix);
        try
        {
            // A session started on one server is good on the other.
            await b.SubmitAsync(await a.SessionForAsync("early"), "early", 500);
            // Sent only after the first submission has been awaited, so on equal scores the
            // earlier one must rank first. The random scores below stop at 399, so these two stay
            // on top.
            await a.SubmitAsync(await b.SessionForAsync("late"), "late", 500);

            var random = new Random(3);
            // 400 submissions over 40 members, d00 to d39, ten for each.
            var submissions = Enumerable.Range(0, 400).Select(i => (Member: $"d{i % 40:D2}", Score: random.Next(0, 400))).ToArray();
            var tokens = new Dictionary<string, string>();
            foreach (var member in submissions.Select(s => s.Member).Distinct()) tokens[member] = await a.SessionForAsync(member);
            var sends = submissions.Select(async (s, i) =>
            {
                // Even indexes go to a and odd ones to b, all with tokens issued by a. As 40 is
                // even, a member's ten scores share one server: d01 comes from 1, 41, 81 and so
                // on, all sent to b.
                using var response = await (i % 2 == 0 ? a : b).PostAsync("v1/leaderboards/19334/scores", new { member = s.Member, score = s.Score }, tokens[s.Member]);
                return response.StatusCode;
            });
            // The time limit turns a send that hangs into a failed test.
            Assert.All(await Task.WhenAll(sends).WaitAsync(TimeSpan.FromSeconds(60)), status => Assert.Equal(HttpStatusCode.OK, status));

            var fromA = await a.TopAsync();
            var fromB = await b.TopAsync();
            Assert.Equal(fromA, fromB);
            // The 40 random members plus "early" and "late".
            Assert.Equal(42, fromA.Count);
            Assert.Equal(new[] { ("early", 1, 500), ("late", 2, 500) }, fromA.Take(2));
            foreach (var group in submissions.GroupBy(s => s.Member))
            {
                var fromOne = await a.MemberAsync(group.Key);
                // Only the best score counts, so the order in which the concurrent sends arrive
                // does not matter.
                Assert.Equal(group.Max(s => s.Score), fromOne.Score);
                Assert.Equal(fromOne, await b.MemberAsync(group.Key));
            }
        }
        finally
        {
            using var cleaner = new RedisLeaderboardStore(TestRedis.Address!, prefix);
            await cleaner.DeleteAllAsync();
        }
    }
}
