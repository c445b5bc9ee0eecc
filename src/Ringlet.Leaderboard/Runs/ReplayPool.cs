using Ringlet.Leaderboard.Core;
using Ringlet.Runs;

namespace Ringlet.Leaderboard;

/// <summary>
/// The workers that play runs again: at most <c>workers</c> replays at once, at most <c>queue</c>
/// more waiting; a run beyond that is turned away before its body is read, so a flood costs no
/// memory and the answer is a quick 503 with Retry-After.
/// </summary>
public sealed class ReplayPool(int workers, int queue)
{
    private readonly SemaphoreSlim running = new(workers, workers);
    private readonly int capacity = workers + queue;
    private int admitted;

    public int Workers { get; } = workers;

    /// <summary>A place in the pool, or null when it is full; dispose it when the request ends.</summary>
    public Ticket? TryEnter()
    {
        if (Interlocked.Increment(ref admitted) > capacity)
        {
            Interlocked.Decrement(ref admitted);
            return null;
        }
        return new Ticket(this);
    }

    public sealed class Ticket(ReplayPool pool) : IDisposable
    {
        private bool disposed;

        /// <summary>Plays the run on a worker once one is free.</summary>
        public async Task<RunCheck> ReplayAsync(RunRecording recording, CancellationToken ct)
        {
            await pool.running.WaitAsync(ct).ConfigureAwait(false);
            try
            {
                return await Task.Run(() => RunVerifier.Replay(recording), CancellationToken.None).ConfigureAwait(false);
            }
            finally
            {
                pool.running.Release();
            }
        }

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            Interlocked.Decrement(ref pool.admitted);
        }
    }
}
