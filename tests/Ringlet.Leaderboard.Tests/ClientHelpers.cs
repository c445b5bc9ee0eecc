using Ringlet.Platform;

namespace Ringlet.Leaderboard.Tests;

/// <summary>Plays the game's main thread: drains the queue until the answer has arrived.</summary>
public static class MainThread
{
    public static T Await<T>(MainThreadQueue queue, Action<Action<T>> call, double seconds = 20) where T : class
    {
        T? answer = null;
        int answers = 0;
        int mainThread = Environment.CurrentManagedThreadId;
        call(response =>
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            answer = response;
            answers++;
        });
        Assert.Null(answer); // never answered inside the call
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (answer == null)
        {
            Assert.True(DateTime.UtcNow < deadline, "no answer arrived");
            Thread.Sleep(2);
            queue.Drain();
        }
        // Exactly one answer, even a while later.
        Thread.Sleep(20);
        queue.Drain();
        Assert.Equal(1, answers);
        return answer;
    }
}
