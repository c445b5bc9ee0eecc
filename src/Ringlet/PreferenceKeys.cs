namespace Ringlet;

/// <summary>
/// Every key the game stores in the preference store, in one place: players' files hold these
/// names, so each is written once here and never copied. A bought skin is stored under its own
/// name (<see cref="Skin.Key"/>) with 1 for owned.
/// </summary>
public static class PreferenceKeys
{
    public const string Coins = "coins";
    public const string HighScore = "highScore";
    public const string Music = "music";
    public const string Sfx = "sfx";
    public const string SelectedSprite = "selectedSprite";
    public const string LastSpin = "lastSpinDateTime";
    public const string PlayerPrefsCleared = "playerPrefsCleared";

    /// <summary>1 once the player has hit a target: the first run's hint is not shown again.</summary>
    public const string FirstHit = "firstHit";

    /// <summary>1 when the player turned the screen shake off (0, the default, leaves it on).</summary>
    public const string ReducedMotion = "reducedMotion";
}
