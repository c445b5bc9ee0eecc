using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>Tickets in hand, taken in order; none once they run out.</summary>
public sealed class FakeTickets : IRunTickets
{
    public Queue<RunTicket> InHand { get; } = new();

    public int Taken { get; private set; }

    public FakeTickets(params RunTicket[] tickets)
    {
        foreach (var t in tickets) InHand.Enqueue(t);
    }

    public bool TryTake(out RunTicket ticket)
    {
        if (!InHand.TryDequeue(out ticket)) return false;
        Taken++;
        return true;
    }
}
