namespace Ringlet.Bench;

public static class WindowCompare
{
    public static int Run(Args args) => throw new UsageException("window: not ready yet");
}
