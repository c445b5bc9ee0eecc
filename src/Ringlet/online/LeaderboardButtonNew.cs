using Ringlet.Platform;

namespace Ringlet;

/// <summary>The world-space leaderboard button of the home screen.</summary>
public sealed class LeaderboardButtonNew : Behaviour
{
    public GameManagerScript gm = null!;

    /// <summary>Clicks on every press, also when the opener refuses, then asks the home screen to open the board.</summary>
    protected override void OnPress()
    {
        Find("SoundManager")?.Get<SoundManagerScript>()?.PlayButtonClick();
        gm.LeaderboardButtonClick();
    }
}
