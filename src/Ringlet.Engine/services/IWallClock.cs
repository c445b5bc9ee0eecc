namespace Ringlet.Platform;

/// <summary>
/// The player's local date and time (the daily wheel's 24 hours), not the game's clock: game time
/// is <see cref="GameClock"/> (<c>Scene.Clock</c>, a behaviour's <c>Time</c>), which the host steps.
/// </summary>
public interface IWallClock
{
    /// <summary>The local time now, with <see cref="DateTimeKind.Local"/>.</summary>
    DateTime LocalNow { get; }
}
