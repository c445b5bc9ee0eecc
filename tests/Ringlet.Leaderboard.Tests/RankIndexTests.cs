/*
 * Checks RankIndex against answers worked out another way. One test drives it and a plain list
 * through the same seeded random steps and compares their counts; the other bulk-loads an ordered
 * list, where a score's position is the count expected above it.
 */
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard.Tests;

public class RankIndexTests
{
    [Theory]
    [InlineData(1, 3_000, 50)]      // few scores: long runs of ties across blocks
    [InlineData(2, 3_000, 1_000_000)]
    public void Counts_above_match_a_plain_sorted_list_through_adds_moves_and_removes(int seed, int steps, int scoreRange)
    {
        var random = new Random(seed);
        var index = new RankIndex();
        var model = new List<StoredScore>();
        long sequence = 0;
        for (int step = 0; step < steps; step++)
        {
            // About one step in three removes a held score before adding one, so the size stands
            // still there and grows by one otherwise.
            if (model.Count > 0 && random.Next(3) == 0)
            {
                var gone = model[random.Next(model.Count)];
                model.Remove(gone);
                Assert.True(index.Remove(gone));
            }
            var added = new StoredScore(random.Next(scoreRange), ++sequence);
            model.Add(added);
            index.Add(added);
            if (step % 97 == 0)
            {
                model.Sort(LeaderboardRules.Compare);
                // The last probe may never have been added, so counting must also work for a score
                // the index does not hold.
                foreach (var probe in new[] { model[0], model[^1], model[model.Count / 2], new StoredScore(random.Next(scoreRange), random.Next((int)sequence)) })
                    Assert.Equal(model.Count(held => LeaderboardRules.RanksAbove(held, probe)), index.CountAbove(probe));
            }
        }
        Assert.Equal(model.Count, index.Count);
        Assert.False(index.Remove(new StoredScore(1, sequence + 1)));
    }

    [Fact]
    public void A_load_gives_the_same_counts_as_adds_and_refuses_lines_out_of_order()
    {
        // Three neighbours share each score: 1233 to 1235 all get 5000 - 411 = 4589, and the lower
        // sequence ranks first.
        var ordered = Enumerable.Range(0, 2_000).Select(i => new StoredScore(5_000 - i / 3, i)).ToList();
        var loaded = new RankIndex();
        loaded.Load(ordered);
        Assert.Equal(2_000, loaded.Count);
        Assert.Equal(0, loaded.CountAbove(ordered[0]));
        Assert.Equal(1_234, loaded.CountAbove(ordered[1_234]));
        Assert.Equal(2_000, loaded.CountAbove(new StoredScore(0, 0)));
        loaded.Add(new StoredScore(int.MaxValue, 9_999));
        Assert.Equal(1_235, loaded.CountAbove(ordered[1_234]));

        Assert.Throws<ArgumentException>(() => new RankIndex().Load(new[] { new StoredScore(1, 1), new StoredScore(2, 2) }));
    }
}
