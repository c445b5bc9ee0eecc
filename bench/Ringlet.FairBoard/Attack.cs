namespace Ringlet.FairBoard;

public static class Attack
{
    public static Task<int> RunAsync(Options o) => throw new ArgumentException("bots: not yet");
}
