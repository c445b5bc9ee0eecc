namespace Ringlet.Platform;

/// <summary>Facts about the machine the game runs on.</summary>
public interface IDevice
{
    /// <summary>A stable identifier of this installation, the member id on the leaderboards.</summary>
    string UniqueIdentifier { get; }
    bool IsNetworkReachable { get; }
    bool IsIOS { get; }
}
