namespace Ringlet.Platform;

/// <summary>What the leaderboard screen says about this player's best beside its score.</summary>
public enum BoardNotice
{
    None,

    /// <summary>A best this device played has not reached the shared board yet; it is sent again until it does.</summary>
    WaitingToBeSent,

    /// <summary>The shared board holds a run of this player for an operator's review before it is ranked.</summary>
    PendingReview,

    /// <summary>The shared board refused this player's latest best for good (its ticket expired, say); it counts on this device only.</summary>
    NotRanked,
}

/// <summary>How this player's best stands with the shared board; cheap to read on the main thread every frame.</summary>
public interface IBoardStatus
{
    BoardNotice Notice { get; }
}
