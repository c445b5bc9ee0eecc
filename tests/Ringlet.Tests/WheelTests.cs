/*
 * Plays the prize wheel inside the whole game and checks when a spin is offered, how far the wheel
 * turns and what it awards. Started builds the game and runs one frame, which makes the start-up
 * check; opening the panel checks again. A press draws the spin's duration from the random source,
 * and the prize follows from the angle at the stop. Tests either press the button and step through
 * the spin, or call StopAt to end one at a chosen angle. Preferences carry the last spin, the
 * coins and the skin flags.
 */
using Ringlet.Platform;
using static Ringlet.Tests.EconomyScene;

namespace Ringlet.Tests;

/// <summary>The daily prize wheel: when a spin is waiting, the spin, where it stops and what it gives.</summary>
public sealed class WheelTests
{
    private static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);

    private static TestGame Started(MemoryPreferenceStore? prefs = null, DateTime? now = null)
    {
        var g = new TestGame(prefs: prefs, now: now ?? Noon);
        // The start-up check has run once this frame is over, so callers can look at the button
        // and the pulse straight away.
        g.Step();
        return g;
    }

    private static MemoryPreferenceStore LastSpin(DateTime at)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("lastSpinDateTime", TickEncoding.ToText(at));
        return prefs;
    }

    /// <summary>Lets the wheel stop at an angle of our choosing, as the end of a spin reads it.</summary>
    private static void StopAt(TestGame g, float degrees)
    {
        var wheel = Wheel(g);
        // Set first, so that a false seen afterwards is the work of StopRotate.
        wheel.shouldRotate = true;
        wheel.wheel.Rotation = degrees;
        wheel.StopRotate();
    }

    [Fact]
    public void First_start_offers_a_spin_and_pulses_the_wheel_button()
    {
        var g = Started();

        Assert.True(Gm(g).spinLuckyWheelButton.Interactable);
        Assert.Equal(1, PulseChains(g));
        g.StepSeconds(0.3f);
        Assert.True(g.Get<SpriteRenderer>("LuckyWheelButton").Color.A < 1f);
    }

    /// <summary>
    /// The limit itself counts as due: 1439 minutes are too few, 1440 are enough. A spin stored in
    /// the future gives a negative age and is refused like a recent one.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(23 * 60 + 59, false)]
    [InlineData(24 * 60, true)]
    [InlineData(30 * 24 * 60, true)]
    [InlineData(-60, false)] // the clock was set back: the stored spin lies an hour ahead
    public void The_start_up_check_applies_the_24_hour_rule(int minutesSinceSpin, bool available)
    {
        // The sign is flipped to go back in time, so the row with -60 stores 13:00 while the clock
        // shows 12:00.
        var g = Started(LastSpin(Noon.AddMinutes(-minutesSinceSpin)));

        Assert.Equal(available, Gm(g).spinLuckyWheelButton.Interactable);
        Assert.Equal(available ? 1 : 0, PulseChains(g));
        Assert.Empty(g.Log.ErrorLines);
    }

    [Fact]
    public void A_clock_set_back_waits_until_24_hours_after_the_stored_time()
    {
        var g = Started(LastSpin(Noon.AddHours(1)));

        g.WallClock.Advance(TimeSpan.FromHours(24)); // 23 hours after the stored time
        OpenWheel(g);
        Assert.False(Gm(g).spinLuckyWheelButton.Interactable);

        // Availability is looked at when the panel opens, so it has to be closed and opened again
        // for the later clock to count.
        g.Press("closeLuckyWheelButton");
        g.StepSeconds(0.6f);
        g.WallClock.Advance(TimeSpan.FromHours(1));
        OpenWheel(g);
        Assert.True(Gm(g).spinLuckyWheelButton.Interactable);
    }

    /// <summary>
    /// Text that does not parse is not the only bad case: the last two rows are whole numbers and
    /// are refused as well.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("")]
    [InlineData("12.5")]
    [InlineData("9223372036854775807")]
    [InlineData("-6067993060854775808")]
    public void A_stored_time_that_is_no_time_counts_as_a_spin_with_one_error_line(string stored)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("lastSpinDateTime", stored);

        var g = Started(prefs);

        Assert.True(Gm(g).spinLuckyWheelButton.Interactable);
        Assert.Equal(1, PulseChains(g));
        Assert.Single(g.Log.ErrorLines);
        OpenWheel(g);
        Assert.True(Gm(g).spinLuckyWheelButton.Interactable);
        // Each check logs its own line, one at start-up and one on opening, because the bad text
        // stays stored until a spin replaces it.
        Assert.Equal(2, g.Log.ErrorLines.Count);
    }

    [Fact]
    public void Opening_the_panel_before_any_spin_starts_no_further_pulse()
    {
        var g = Started();
        int clicks = Clicks(g);

        OpenWheel(g);

        Assert.True(g.Obj("luckyWheelCanvas").ActiveSelf);
        Assert.Equal(clicks + 1, Clicks(g));
        // The start-up check already began the pulse for this spin. A second chain would run on
        // the same sprite beside the first.
        Assert.Equal(1, PulseChains(g));
    }

    [Fact]
    public void Opening_the_panel_once_a_spin_has_come_due_starts_one_more_pulse()
    {
        var g = Started(LastSpin(Noon.AddHours(-23)));
        Assert.Equal(0, PulseChains(g));
        Assert.False(Gm(g).spinLuckyWheelButton.Interactable);

        // The stored spin was 13:00 the day before, so this hour brings its age to exactly 24
        // hours. The panel's check is then the first to find a spin due, and it starts the pulse
        // that start-up did not.
        g.WallClock.Advance(TimeSpan.FromHours(1));
        OpenWheel(g);

        Assert.True(Gm(g).spinLuckyWheelButton.Interactable);
        Assert.Equal(1, PulseChains(g));
    }

    [Fact]
    public void The_wheel_button_clicks_but_opens_nothing_while_a_panel_is_open()
    {
        var g = Started();
        OpenShop(g);
        int clicks = Clicks(g);

        WheelButton(g).OnPress();
        g.Step();

        Assert.Equal(clicks + 1, Clicks(g));
        Assert.False(g.Obj("luckyWheelCanvas").ActiveSelf);
    }

    [Fact]
    public void A_spin_stores_its_time_stops_the_pulse_and_turns_by_frame_count()
    {
        var g = Started();
        OpenWheel(g);
        g.StepSeconds(0.3f);
        // The queued number is the spin's length in seconds. It must be in place before the press,
        // which draws it.
        g.Random.QueueReals(2f);
        int clicks = Clicks(g);

        g.Press("spinLuckyWheelButton");

        Assert.Equal(clicks + 1, Clicks(g));
        // The time is written at the press, not at the stop, so leaving in the middle of a spin
        // does not bring it back.
        Assert.Equal(TickEncoding.ToText(Noon), g.Prefs.GetString("lastSpinDateTime", "0"));
        Assert.Equal(0, PulseChains(g));
        // The pulse was stopped part of the way through a fade, and stopping it restores full
        // alpha.
        Assert.Equal(1f, g.Get<SpriteRenderer>("LuckyWheelButton").Color.A);
        Assert.False(Gm(g).spinLuckyWheelButton.Interactable);
        var wheel = Wheel(g);
        Assert.True(wheel.shouldRotate);

        int frames = 0;
        while (wheel.shouldRotate)
        {
            g.Step();
            frames++;
        }

        // The press frame turns 0 degrees, each later frame one more, the stop's own frame included.
        int n = wheel.currentRotation;
        Assert.Equal(frames + 1, n);
        // The turns add up to 0 + 1 + ... + (n - 1) = n(n - 1) / 2 degrees. With 120 frames
        // counted, n is 121 and the sum 7260, which is 20 whole turns and 60 degrees: sector 2,
        // from 45 to 67.5.
        Assert.Equal(n * (n - 1) / 2 % 360, wheel.wheel.RotationNormalized);
        // Two seconds at 60 frames each, with one frame of slack either way for rounding.
        Assert.InRange(frames, 119, 121);
        var prize = WheelPrizes.At(WheelPrizes.SectorOf(wheel.wheel.RotationNormalized));
        Assert.Equal(prize.LogText, g.Log.DebugLines[^1]);
        Assert.Equal(prize.LabelMarkup, wheel.winningText.Text);
        Assert.Equal(1, g.Prefs.GetInt(prize.SkinKey, 0));
        Assert.Equal(prize.SkinKey, PrizeUnderPointer(g));
        Assert.False(Gm(g).spinLuckyWheelButton.Interactable);
    }

    /// <summary>
    /// A sector owns its lower edge but not its upper one: 22.4 is still sector 0, 22.5 already
    /// sector 1. Angles outside one turn are brought back first, so 832.5 reads as 112.5, the start
    /// of sector 5. Preference key, log text and sprite name are spelled differently for some
    /// skins, so each has its own column.
    /// </summary>
    [Theory]
    [InlineData(0f, "fish", "puffer fish", "fish")]
    [InlineData(22.4f, "fish", "puffer fish", "fish")]
    [InlineData(22.5f, "lemon", "lemon", "lemonRix")]
    [InlineData(140f, "eightball", "eightBall", "eightballRix")]
    [InlineData(157.5f, "tennisball", "tennisBall", "tennisballRix")]
    [InlineData(190f, "baseball", "baseBall", "baseballRix")]
    [InlineData(337.4f, "medusa", "medusa", "medusa")]
    [InlineData(337.5f, "pig", "pig", "pig")]
    [InlineData(359.9f, "pig", "pig", "pig")]
    [InlineData(-22.5f, "pig", "pig", "pig")] // read back as 337.5
    [InlineData(720f + 112.5f, "americanFootball", "americanFootball", "americanfootballRix")]
    public void A_stop_awards_the_sector_of_the_final_angle(float rotation, string skin, string log, string sprite)
    {
        var g = Started();
        OpenWheel(g);
        var wheel = Wheel(g);

        StopAt(g, rotation);

        Assert.False(wheel.shouldRotate);
        Assert.Equal(log, g.Log.DebugLines[^1]);
        Assert.Equal($"<sprite=\"{sprite}\" index=0>", wheel.winningText.Text);
        Assert.Equal(1, g.Prefs.GetInt(skin, 0));
        // Coins are paid for duplicates only; a new skin leaves the balance alone.
        Assert.Equal(0, g.Prefs.GetInt("coins", 0));
        Assert.Equal(skin, PrizeUnderPointer(g));
        float z = wheel.wheel.RotationNormalized;
        // The labels turn with the wheel, so each is turned back by the wheel's angle. For 832.5
        // the label gets -112.5, and the sum of 720 is two whole turns.
        Assert.Equal(-z, wheel.winningTextObj.Rotation);
        Assert.Equal(-z, wheel.duplicateTextObj.Rotation);
        Assert.Equal(0f, g.Obj("winningText").WorldRotation % 360f, 3f); // upright on the stopped wheel
        g.StepSeconds(0.6f);
        Assert.Equal(1f, wheel.winningText.Color.A);
        Assert.Equal(0f, wheel.duplicateText.Color.A);
    }

    [Fact]
    public void The_table_has_sixteen_touching_sectors_and_no_free_skins()
    {
        Assert.Equal(16, WheelPrizes.Count);
        for (int k = 0; k < 16; k++)
        {
            // Exact comparison works because multiples of 22.5 have exact float values. One
            // sector's To is the next one's From, and 16 of them fill 360 degrees.
            Assert.Equal(k * 22.5f, WheelPrizes.At(k).From);
            Assert.Equal((k + 1) * 22.5f, WheelPrizes.At(k).To);
        }
        var keys = Enumerable.Range(0, 16).Select(k => WheelPrizes.At(k).SkinKey).ToList();
        // Both lists are sorted and compared whole, so a sold skin that is missing, repeated or
        // replaced by a free one shows up.
        Assert.Equal(SkinCatalogue.All.Where(s => s.IsSold).Select(s => s.Key).Order(), keys.Order());
        // -1 means no sector. 360 belongs to none because the last upper edge is excluded.
        Assert.Equal(-1, WheelPrizes.SectorOf(360f));
        Assert.Equal(-1, WheelPrizes.SectorOf(-0.01f));
        Assert.Equal(-1, WheelPrizes.SectorOf(float.NaN));
    }

    [Fact]
    public void An_angle_in_no_sector_gives_nothing_and_still_shows_the_label()
    {
        var g = Started();
        OpenWheel(g);
        var wheel = Wheel(g);
        wheel.winningText.Text = "before";
        var flagsBefore = g.Prefs.Values.Count;

        // NaN compares false with every bound, so it reaches the branch for no sector, which an
        // ordinary angle cannot do once it is normalized.
        StopAt(g, float.NaN);

        Assert.Equal("Something went wrong", g.Log.DebugLines[^1]);
        Assert.Equal("before", wheel.winningText.Text);
        Assert.Equal(flagsBefore, g.Prefs.Values.Count);
        g.StepSeconds(0.6f);
        Assert.Equal(1f, wheel.winningText.Color.A);
    }

    [Fact]
    public void A_skin_already_owned_turns_into_500_coins()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("frog", 1);
        prefs.SetInt("coins", 40);
        var g = Started(prefs);
        OpenWheel(g);
        var wheel = Wheel(g);

        // 300 / 22.5 is 13.3, so the stop is in sector 13, the frog.
        StopAt(g, 300f);

        Assert.Equal(new[] { "frog", "Duplicate" }, g.Log.DebugLines.TakeLast(2));
        // 40 + 500. The new balance is stored and shown in both coin texts at once, without the
        // shop being opened.
        Assert.Equal(540, g.Prefs.GetInt("coins", 0));
        Assert.Equal(1, g.Prefs.GetInt("frog", 0));
        Assert.Equal("540" + Coin, Gm(g).shopCoinsText.Text);
        Assert.Equal("540" + Coin, Gm(g).coinsText.Text);
        Assert.True(wheel.duplicateText.Color.A > 0f);
        g.StepSeconds(0.6f);
        Assert.Equal((1f, 1f), (wheel.duplicateText.Color.A, wheel.winningText.Color.A));
    }

    [Fact]
    public void An_ownership_flag_other_than_0_or_1_gives_neither_skin_nor_coins()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("bear", 7);
        var g = Started(prefs);
        OpenWheel(g);

        // 280 / 22.5 is 12.4: sector 12, the bear. Flag 0 would grant the skin and flag 1 the
        // coins; 7 matches neither.
        StopAt(g, 280f);

        Assert.Equal(7, g.Prefs.GetInt("bear", 0));
        Assert.Equal(0, g.Prefs.GetInt("coins", 0));
        Assert.DoesNotContain("Duplicate", g.Log.DebugLines);
    }

    [Fact]
    public void A_won_skin_reads_Select_the_next_time_the_shop_opens()
    {
        var g = Started();
        OpenWheel(g);
        StopAt(g, 50f); // peach
        // The flag is stored by now, but the shop reads it for its labels when it opens, so the
        // price stays until then.
        Assert.Equal("1000" + Coin, SkinLabel(g, "peach")); // the wheel does not relabel the shop
        g.Press("closeLuckyWheelButton");
        g.StepSeconds(0.6f);

        OpenShop(g);

        Assert.Equal("Select", SkinLabel(g, "peach"));
    }

    [Fact]
    public void Closing_the_panel_during_a_spin_still_gives_the_prize()
    {
        var g = Started();
        OpenWheel(g);
        g.Random.QueueReals(3f);
        g.Press("spinLuckyWheelButton");
        g.StepSeconds(0.5f);

        g.Press("closeLuckyWheelButton");
        g.StepSeconds(0.6f);
        Assert.False(g.Obj("luckyWheelCanvas").ActiveSelf);
        var wheel = Wheel(g);
        float hiddenAt = wheel.wheel.Rotation;
        // 0.5 + 0.6 + 2.5 s is more than the 3 s drawn. The timer runs on while the panel is
        // hidden, though the turning does not, so the prize is that of the angle at which the
        // wheel froze.
        g.StepSeconds(2.5f);

        Assert.False(wheel.shouldRotate);
        Assert.Equal(hiddenAt, wheel.wheel.Rotation); // a hidden wheel does not turn
        var prize = WheelPrizes.At(WheelPrizes.SectorOf(wheel.wheel.RotationNormalized));
        Assert.Equal(prize.LogText, g.Log.DebugLines[^1]);
        Assert.Equal(1, g.Prefs.GetInt(prize.SkinKey, 0));

        OpenWheel(g);
        Assert.Equal(prize.SkinKey, PrizeUnderPointer(g));
        Assert.Equal(1f, wheel.winningText.Color.A);
        Assert.False(Gm(g).spinLuckyWheelButton.Interactable);
    }

    [Fact]
    public void The_next_spin_continues_from_where_the_turning_stopped()
    {
        var g = Started(now: Noon);
        OpenWheel(g);
        // One duration for each press, taken in this order.
        g.Random.QueueReals(1.5f, 4.5f);
        g.Press("spinLuckyWheelButton");
        g.StepSeconds(1.6f);
        var wheel = Wheel(g);
        int afterFirst = wheel.currentRotation;
        float firstAngle = wheel.wheel.RotationNormalized;

        wheel.spinButton.Interactable = true; // as the next day's check would
        g.Press("spinLuckyWheelButton");
        g.StepSeconds(4.6f);

        int n = wheel.currentRotation;
        // currentRotation is not reset between spins, so the second starts at the speed the first
        // had reached. Its share is the sum up to n less the sum up to afterFirst: if that was 91,
        // the next frame turns 91 degrees.
        long turned = (long)n * (n - 1) / 2 - (long)afterFirst * (afterFirst - 1) / 2;
        Assert.Equal((firstAngle + turned) % 360, wheel.wheel.RotationNormalized);
        Assert.Equal(2, g.Log.DebugLines.Count(l => WheelPrizesLogTexts.Contains(l)));
    }

    private static readonly HashSet<string> WheelPrizesLogTexts = Enumerable.Range(0, 16).Select(k => WheelPrizes.At(k).LogText).ToHashSet();

    [Theory]
    [InlineData(1.5f)]
    [InlineData(2.37f)]
    [InlineData(3.14f)]
    [InlineData(4.5f)]
    public void After_any_spin_the_picture_under_the_pointer_is_the_prize_given(float seconds)
    {
        var g = Started();
        OpenWheel(g);
        g.Random.QueueReals(seconds);

        g.Press("spinLuckyWheelButton");
        // The extra 0.1 s takes the game past the frame in which the spin ends.
        g.StepSeconds(seconds + 0.1f);

        var wheel = Wheel(g);
        Assert.False(wheel.shouldRotate);
        var prize = WheelPrizes.At(WheelPrizes.SectorOf(wheel.wheel.RotationNormalized));
        Assert.Equal(prize.SkinKey, PrizeUnderPointer(g));
        Assert.Equal(1, g.Prefs.GetInt(prize.SkinKey, 0));
    }

    [Fact]
    public void The_pointer_stands_straight_above_the_wheel_on_its_rim()
    {
        var g = Started();
        var d = PointerFromWheelCenter(g);

        Assert.Equal(0f, d.X, 3f);
        // Y grows downwards, so a negative value lies above the centre. The pointer must be
        // farther out than 456/512, about 0.89, of the wheel's half size.
        Assert.True(d.Y < -WheelPanel.WheelSize * 0.5f * (456f / 512f));
    }

    [Fact]
    public void Each_prize_picture_sits_in_the_middle_of_its_sector()
    {
        var g = Started();
        for (int k = 0; k < 16; k++)
        {
            // Turned counterclockwise by the middle of sector k, the wheel brings that sector to the top.
            g.Obj("wheel").Rotation = (k + 0.5f) * 22.5f;
            Assert.Equal(WheelPrizes.At(k).SkinKey, PrizeUnderPointer(g));
            var picture = g.Obj("prize_" + WheelPrizes.At(k).SkinKey);
            Assert.Equal(0f, picture.WorldRotation, 3f); // and its picture stands upright there
        }
    }

    [Fact]
    public void The_pulse_runs_on_through_a_run_while_the_faded_button_stays_near_invisible()
    {
        var g = Started();
        g.StepSeconds(0.37f);

        g.Press("playButton");
        g.StepSeconds(1f);

        var sr = g.Get<SpriteRenderer>("LuckyWheelButton");
        for (int frame = 0; frame < 600; frame++)
        {
            g.Step();
            // 0.03 is the size of one pulse step, so the running chain may flicker by a step but
            // must not bring the button back into view.
            Assert.InRange(sr.Color.A, 0f, 0.03f);
        }
        Assert.Equal(1, PulseChains(g));
    }
}
