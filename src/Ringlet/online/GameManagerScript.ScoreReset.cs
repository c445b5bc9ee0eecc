namespace Ringlet;

public sealed partial class GameManagerScript
{
    /// <summary>Closes the reset notice; it makes no click.</summary>
    public void CloseScoreResetCanvas() => Find("Helpers")?.Get<HelpersScript>()?.FadeOutCanvas(scoreResetCanvas);
}
