namespace Ringlet.Leaderboard.Core;

/// <summary>
/// The held scores of one leaderboard in leaderboard order, counted, so that a rank costs a walk
/// over block counts and one binary search instead of a walk over every line above. Scores live in
/// sorted blocks of at most <see cref="BlockCapacity"/>; a million lines make 2,600 to 4,000 blocks.
/// Equal scores may appear more than once (a multiset). Not thread-safe: the owner locks.
/// </summary>
public sealed class RankIndex
{
    public const int BlockCapacity = 512;

    private readonly List<Block> blocks = new();

    public int Count { get; private set; }

    /// <summary>How many held scores stand above <paramref name="held"/>.</summary>
    public int CountAbove(StoredScore held)
    {
        int above = 0;
        for (int b = 0; b < blocks.Count; b++)
        {
            var block = blocks[b];
            if (LeaderboardRules.Compare(block.Items[block.Count - 1], held) < 0)
            {
                above += block.Count;
                continue;
            }
            return above + block.LowerBound(held);
        }
        return above;
    }

    public void Add(StoredScore held)
    {
        Count++;
        if (blocks.Count == 0)
        {
            blocks.Add(new Block());
            blocks[0].Insert(0, held);
            return;
        }
        int b = BlockFor(held);
        var block = blocks[b];
        block.Insert(block.LowerBound(held), held);
        if (block.Count == BlockCapacity) blocks.Insert(b + 1, block.SplitOffUpperHalf());
    }

    /// <summary>Removes one copy of <paramref name="held"/>; false when it is not there.</summary>
    public bool Remove(StoredScore held)
    {
        if (blocks.Count == 0) return false;
        int b = BlockFor(held);
        var block = blocks[b];
        int at = block.LowerBound(held);
        if (at == block.Count || block.Items[at] != held) return false;
        block.RemoveAt(at);
        Count--;
        if (block.Count == 0) blocks.RemoveAt(b);
        else if (block.Count < BlockCapacity / 4 && b + 1 < blocks.Count && block.Count + blocks[b + 1].Count < BlockCapacity / 2)
        {
            block.Append(blocks[b + 1]);
            blocks.RemoveAt(b + 1);
        }
        return true;
    }

    /// <summary>Replaces everything with <paramref name="ordered"/>, which must already be in leaderboard order.</summary>
    public void Load(IEnumerable<StoredScore> ordered)
    {
        blocks.Clear();
        Count = 0;
        Block? last = null;
        foreach (var held in ordered)
        {
            if (last != null && LeaderboardRules.Compare(last.Items[last.Count - 1], held) > 0)
                throw new ArgumentException("scores are not in leaderboard order", nameof(ordered));
            // Three quarters full, so the first writes after a load do not split every block.
            if (last == null || last.Count == BlockCapacity * 3 / 4) blocks.Add(last = new Block());
            last.Items[last.Count++] = held;
            Count++;
        }
    }

    /// <summary>The first block whose last score does not stand above <paramref name="held"/>, or the last block.</summary>
    private int BlockFor(StoredScore held)
    {
        int lo = 0, hi = blocks.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            var block = blocks[mid];
            if (LeaderboardRules.Compare(block.Items[block.Count - 1], held) < 0) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private sealed class Block
    {
        public readonly StoredScore[] Items = new StoredScore[BlockCapacity];
        public int Count;

        /// <summary>The index of the first score that does not stand above <paramref name="held"/>.</summary>
        public int LowerBound(StoredScore held)
        {
            int lo = 0, hi = Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (LeaderboardRules.Compare(Items[mid], held) < 0) lo = mid + 1;
                else hi = mid;
            }
            return lo;
        }

        public void Insert(int at, StoredScore held)
        {
            Array.Copy(Items, at, Items, at + 1, Count - at);
            Items[at] = held;
            Count++;
        }

        public void RemoveAt(int at)
        {
            Count--;
            Array.Copy(Items, at + 1, Items, at, Count - at);
        }

        public Block SplitOffUpperHalf()
        {
            var upper = new Block();
            int half = Count / 2;
            upper.Count = Count - half;
            Array.Copy(Items, half, upper.Items, 0, upper.Count);
            Count = half;
            return upper;
        }

        public void Append(Block other)
        {
            Array.Copy(other.Items, 0, Items, Count, other.Count);
            Count += other.Count;
        }
    }
}
