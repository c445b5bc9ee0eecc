namespace Ringlet.Platform;

/// <summary>The local wall clock (not game time).</summary>
public interface IClock
{
    /// <summary>The local time now, with <see cref="DateTimeKind.Local"/>.</summary>
    DateTime LocalNow { get; }
}
