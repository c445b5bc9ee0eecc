using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// Under the wheel, while its spin button cannot be pressed: "Next spin in HH:MM:SS", counting
/// down to 24 hours after the last spin (the text is rebuilt only when the second changes). Once
/// that time has come the wheel offers the spin the next time it opens, and the line says so.
/// </summary>
public sealed class NextSpinScript : Behaviour
{
    public const string ReadyText = "Your next spin is ready: open the wheel again";

    public Label label = null!;
    public UiButton spinButton = null!;

    private string? parsedFrom;
    private DateTime lastSpin;
    private bool hasLastSpin;
    private long shownSecond = long.MinValue;

    protected override void Update()
    {
        string stored = Prefs.GetString(PreferenceKeys.LastSpin, DailySpin.NeverSpun);
        if (!ReferenceEquals(stored, parsedFrom))
        {
            parsedFrom = stored;
            hasLastSpin = stored != DailySpin.NeverSpun && TickEncoding.TryParse(stored, out lastSpin);
        }
        if (spinButton.Interactable || !hasLastSpin)
        {
            Show(long.MinValue + 1, null);
            return;
        }
        var due = lastSpin.AddHours(DailySpin.HoursBetweenSpins);
        long seconds = (long)Math.Ceiling((due - WallClock.LocalNow).TotalSeconds);
        if (seconds <= 0) { Show(0, ReadyText); return; }
        if (seconds == shownSecond) return;
        shownSecond = seconds;
        long h = seconds / 3600, m = seconds / 60 % 60, s = seconds % 60;
        label.Text = $"Next spin in {h:00}:{m:00}:{s:00}";
    }

    private void Show(long second, string? text)
    {
        if (second == shownSecond) return;
        shownSecond = second;
        label.Text = text ?? "";
    }
}
