namespace Ringlet.Bench;

public static class FaultRun
{
    public static int Run(Args args) => throw new UsageException("fault: not ready yet");
}
