using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// Where a run begins, for Play and Play Again alike. The run takes its ticket when one is in hand
/// (a ranked run's seed is the service's, not the game's), or else the launch's next seed, and the
/// run's random source starts again from it here, whether or not anything records the run.
/// </summary>
internal static class RunBeginning
{
    /// <summary>Seeds the run, starts the marker's flag afresh and tells the recorder; true when the run is ticketed.</summary>
    public static bool Begin(Scene scene, bool again, CircleMovementScript marker)
    {
        var services = scene.Services;
        marker.StartRunFresh();
        RunTicket ticket = default;
        bool ticketed = services.Tickets?.TryTake(out ticket) == true && !string.IsNullOrEmpty(ticket.Token);
        ulong seed = ticketed ? ticket.Seed : services.Seeds.Next();
        services.Random.Reseed(seed);
        services.Runs?.RunStarting(new RunBegin(again, seed, ticketed ? ticket.Token : ""));
        return ticketed;
    }
}
