namespace Ringlet.FairBoard;

public static class RedisRestart
{
    public static Task<int> RunAsync(Options o) => throw new ArgumentException("redis-restart: not yet");
}
