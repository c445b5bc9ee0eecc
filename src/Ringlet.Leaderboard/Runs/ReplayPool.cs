using System.Diagnostics;
using Ringlet.Leaderboard.Core;
using Ringlet.Runs;

namespace Ringlet.Leaderboard;

/// <summary>
/// The workers that play runs again: at most <c>workers</c> replays at once, at most <c>queue</c>
/// more waiting; a run beyond that is turned away with a quick 503 and Retry-After. A run takes its
/// place only once its body is read and every check that needs no replay has passed, so a slow
/// upload or a refused run holds no place.
/// </summary>
public sealed class ReplayPool(int workers, int queue)
{
    private readonly SemaphoreSlim running = new(workers, workers);
    private readonly int capacity = workers + queue;
    private int admitted;
    private int waiting;

    public int Workers { get; } = workers;

    /// <summary>Runs read and waiting for a free worker now (the replay queue's length).</summary>
    public int Waiting => Volatile.Read(ref waiting);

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

        /// <summary>Plays the run on a worker once one is free; the verdict and how long the replay itself took.</summary>
        public async Task<(RunCheck Check, TimeSpan Took)> ReplayAsync(RunRecording recording, CancellationToken ct)
        {
            Interlocked.Increment(ref pool.waiting);
            try
            {
                await pool.running.WaitAsync(ct).ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Decrement(ref pool.waiting);
            }
            try
            {
                return await Task.Run(() =>
                {
                    long started = Stopwatch.GetTimestamp();
                    var check = RunVerifier.Replay(recording);
                    return (check, Stopwatch.GetElapsedTime(started));
                }, CancellationToken.None).ConfigureAwait(false);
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
