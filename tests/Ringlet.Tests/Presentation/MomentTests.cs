/*
 * Plays whole sessions through TestGame and checks the effects around a run: the wheel button's
 * fade, the first-run hint, the target's glow, the added sounds, the miss layer and the camera
 * shake. Most tests start a run, hold the marker, then force a hit or a miss and look at the scene
 * after a measured time. The last test plays one seeded session twice through RecordedGame, with
 * effects and without, and compares recordings, stored values and what presses reach.
 */
using System.Numerics;
using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.Tests;

/// <summary>
/// The presentation's moments: what they show and sound, and that the game plays exactly the same
/// with them as without them.
/// </summary>
public class MomentTests
{
    /// <summary>
    /// What the player sees is the sprite's own alpha times the opacity laid over it. The pulse
    /// writes the first factor and the hiding works through the second, so neither value alone
    /// tells whether the button shows.
    /// </summary>
    private static float Drawn(SceneObject o) => o.Get<SpriteRenderer>()!.Color.A * DrawPose.OpacityOf(o);

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 120f)]
    [InlineData(1f / 144f)]
    public void The_wheel_button_stays_hidden_through_a_run_whatever_its_pulse_does(float dt)
    {
        var g = new TestGame(); // never spun: the button pulses from start-up on
        g.StepSeconds(0.4f, dt);
        var button = g.Obj("LuckyWheelButton");
        var icon = g.Obj("LuckyWheelButtonIcon");
        Assert.True(button.Get<SpriteRenderer>()!.Color.A < 1f, "the pulse runs on the home screen");
        Assert.Equal(button.Get<SpriteRenderer>()!.Color.A, Drawn(button)); // and shows there as it is

        g.Press("playButton", dt);
        // The previous frame's values, shared with Watch and kept between its two calls, so the
        // screen after the miss is measured against the end of the run.
        float last = Drawn(button), lastIcon = Drawn(icon);
        bool pulseWrote = false;
        double start = g.Scene.Clock.Time;
        // Steps frame by frame and requires that the button only ever gets fainter, then is
        // exactly 0 from 0.55 s after the press on. The loop runs on clock time, so each frame
        // length covers the same span with its own number of steps.
        void Watch(float seconds)
        {
            double end = g.Scene.Clock.Time + seconds;
            while (g.Scene.Clock.Time < end)
            {
                g.Step(1, dt);
                float drawn = Drawn(button);
                float drawnIcon = Drawn(icon);
                Assert.True(drawn <= last + 1e-6f, $"the wheel button came back to {drawn} at {g.Scene.Clock.Time - start:0.000} s");
                // The icon takes the button's alpha a frame late.
                Assert.True(drawnIcon <= Math.Max(last, lastIcon) + 1e-6f, $"its icon came back to {drawnIcon} at {g.Scene.Clock.Time - start:0.000} s");
                if (g.Scene.Clock.Time - start >= 0.55)
                {
                    Assert.Equal(0f, drawn);
                    Assert.Equal(0f, drawnIcon);
                }
                // Records that the sprite's own alpha was above 0 while the drawn value was 0.
                // Without it the test would also pass if the pulse had simply stopped, and would
                // prove nothing about the hiding.
                pulseWrote |= g.Scene.Clock.Time - start >= 0.55 && button.Get<SpriteRenderer>()!.Color.A > 0f;
                last = drawn;
                lastIcon = drawnIcon;
            }
        }
        Watch(3f);
        g.HoldMarker();
        g.Miss(); // and under the game-over screen
        Watch(1.5f);
        Assert.True(pulseWrote, "the pulse kept writing the button's alpha during the run");
    }

    [Fact]
    public void The_first_run_hint_shows_until_the_first_hit_and_never_after()
    {
        var g = new TestGame();
        g.StartRun();
        var hint = g.Text("firstRunHintText");
        g.StepSeconds(0.3f); // it comes in once Play has faded away
        Assert.True(hint.Color.A > 0.9f);
        Assert.Equal(FirstRunHintScript.HintText, hint.Text);

        // A miss before any hit teaches nothing: the next run shows the hint again.
        g.HoldMarker();
        // The game is missed before any hit, so FirstHit must stay unset; the assert on HasKey
        // below depends on it.
        g.Miss();
        g.StepSeconds(0.6f);
        Assert.Equal(0f, hint.Color.A);
        g.Press("noThanksButton");
        g.Press("playAgainButton");
        g.StepSeconds(0.9f);
        Assert.True(hint.Color.A > 0.9f);
        Assert.False(g.Prefs.HasKey(PreferenceKeys.FirstHit));

        g.HoldMarker();
        g.Hit();
        // Stored at the hit itself, with no further step needed.
        Assert.Equal(1, g.Prefs.GetInt(PreferenceKeys.FirstHit, 0));
        g.StepSeconds(0.3f);
        Assert.Equal(0f, hint.Color.A);

        // Never again: not in this run, nor after Main Menu, nor in the runs that follow.
        void Never(float seconds)
        {
            double end = g.Scene.Clock.Time + seconds;
            while (g.Scene.Clock.Time < end)
            {
                g.Step();
                Assert.Equal(0f, g.Text("firstRunHintText").Color.A);
            }
        }
        g.Marker().shouldMove = true;
        Never(1f);
        g.HoldMarker();
        g.Miss();
        Never(0.6f);
        g.Press("noThanksButton");
        g.Press("mainMenuButton");
        g.Step();
        g.StartRun();
        Never(2f);
    }

    /// <summary>
    /// Either key is enough by itself. The second row leaves FirstHit unset and relies on a high
    /// score of 3 alone.
    /// </summary>
    [Theory]
    [InlineData(PreferenceKeys.FirstHit, 1)]
    [InlineData(PreferenceKeys.HighScore, 3)] // a player from before the hint had hits already
    public void A_player_who_has_hit_before_gets_no_hint(string key, int value)
    {
        var g = new TestGame();
        g.Prefs.SetInt(key, value);
        g.StartRun();
        g.StepSeconds(1f);
        Assert.Equal(0f, g.Text("firstRunHintText").Color.A);
        // The target's teaching glow depends on the same condition as the text, so it has to stay
        // dark as well.
        Assert.Equal(0f, g.Get<DrawPose>("TapHere").Flash.A);
    }

    [Fact]
    public void While_teaching_the_target_glows_as_the_marker_comes_near()
    {
        var g = new TestGame();
        g.StartRun();
        g.HoldMarker();
        var target = g.Obj("TapHere");
        float marker = g.Marker().angle;
        // Puts the target the given angle ahead of the held marker on the ring, then returns the
        // strongest flash seen. The glow pulses, so a single frame could catch it at its low point
        // and make a near target look fainter than a far one.
        float Glow(float ahead)
        {
            target.Position = Ring.PointAt(Vector3.Zero, 1.68f, marker + ahead);
            target.Rotation = marker + ahead + 90f;
            float most = 0f;
            for (int i = 0; i < 40; i++) // a whole pulse
            {
                g.Step();
                most = MathF.Max(most, g.Get<DrawPose>("TapHere").Flash.A);
            }
            return most;
        }
        // At 120 ahead there is no glow, at 30 there is some, and at 12 there is more, so strength
        // grows as the distance shrinks.
        float far = Glow(120f), nearer = Glow(30f), nearest = Glow(12f);
        Assert.Equal(0f, far);
        Assert.True(nearer > 0f);
        Assert.True(nearest > nearer);
        Glow(12f);
        Assert.True(g.Obj("approachGlow").ActiveSelf);
    }

    /// <summary>
    /// A missing setting counts as on, and only 1 turns the sounds on when a value is stored: 2 is
    /// as silent as 0.
    /// </summary>
    public static TheoryData<int?, bool> SfxValues => new() { { null, true }, { 1, true }, { 0, false }, { 2, false } };

    [Theory]
    [MemberData(nameof(SfxValues))]
    public void The_new_sounds_obey_sfx(int? stored, bool heard)
    {
        var g = new TestGame();
        if (stored is int v) g.Prefs.SetInt(PreferenceKeys.Sfx, v);
        g.StartRun();
        var sounds = g.Get<EffectSoundsScript>("EffectSounds");
        sounds.PlayLevelUp();
        sounds.PlayTick(1f);
        sounds.PlayPrize();
        sounds.PlayCount(3);
        g.HoldMarker();
        g.Hit(); // its coin reaches the pill and ticks
        // The coin's sound comes when it lands, not at the hit, so the count is read only after
        // the flight.
        g.StepSeconds(0.5f);
        int expected = heard ? 1 : 0;
        Assert.Equal(expected, sounds.levelUp.PlayCount);
        Assert.Equal(expected, sounds.tick.PlayCount);
        Assert.Equal(expected, sounds.prize.PlayCount);
        Assert.Equal(expected, sounds.count.PlayCount);
        Assert.Equal(expected, sounds.coin.PlayCount);

        // Read afresh at every request, as the sound manager's are: the other value, the other answer.
        g.Prefs.SetInt(PreferenceKeys.Sfx, heard ? 0 : 1);
        sounds.PlayPrize();
        Assert.Equal(1, sounds.prize.PlayCount);
    }

    [Fact]
    public void The_coin_ticks_climb_a_semitone_a_hit_up_to_an_octave_and_start_again_after_a_miss()
    {
        var g = new TestGame();
        g.StartRun();
        g.HoldMarker();
        var coin = g.Get<EffectSoundsScript>("EffectSounds").coin;
        var pitches = new List<float>();
        // Waits until the coin has landed before reading the pitch, so each entry belongs to its
        // own hit.
        void HitAndLand()
        {
            g.Hit();
            g.StepSeconds(0.45f);
            pitches.Add(coin.Pitch);
        }
        // Fifteen hits fill indices 0 to 14: index 0 plays at 1, index 1 at 2^(1/12), about 1.059,
        // and index 12 at 2. Indices 13 and 14 would go higher without the cap. The hit after the
        // continue becomes index 15.
        for (int i = 0; i < 15; i++) HitAndLand();
        g.Miss();
        g.StepSeconds(0.6f);
        g.Press("continueButton");
        g.Ads.ShowCompletes();
        g.StepSeconds(0.3f);
        g.HoldMarker();
        HitAndLand();

        Assert.Equal(1f, pitches[0], 4);
        Assert.Equal(MathF.Pow(2f, 1f / 12f), pitches[1], 4);
        Assert.Equal(2f, pitches[12], 4);
        Assert.Equal(2f, pitches[14], 4); // capped
        Assert.Equal(1f, pitches[15], 4); // the streak ended with the miss
    }

    [Fact]
    public void The_miss_layer_shows_why_above_the_fading_panel_then_gives_way()
    {
        var g = new TestGame();
        g.StartRun();
        g.HoldMarker();
        g.Miss();
        var layer = g.Obj("missMoment");
        var panel = g.Obj("gameOverCanvas").Get<PanelGroup>()!;
        Assert.True(layer.ActiveSelf);
        // Right after the miss the game-over panel has only begun to fade in, so the layer above
        // it carries the explanation.
        Assert.True(panel.Alpha < 0.5f);
        Assert.True(layer.Get<UiRect>()!.SortOrder > g.Obj("gameOverCanvas").Get<UiRect>()!.SortOrder);
        Assert.True(g.Obj("missTargetOutline").ActiveSelf);
        Assert.Contains(g.Scene.Objects, o => o.Name.StartsWith("missGap", StringComparison.Ordinal) && o.ActiveInHierarchy);
        Assert.NotEqual(Vector2.Zero, g.Scene.MainCamera!.Object.Get<DrawPose>()!.Offset); // the shake

        // Just before the layer starts to fade it must still be fully opaque, while the shake must
        // already have brought the camera back to exactly zero.
        g.StepSeconds(MissMomentScript.ShowSeconds - 0.05f);
        Assert.Equal(1f, layer.Get<PanelGroup>()!.Alpha);
        Assert.Equal(Vector2.Zero, g.Scene.MainCamera!.Object.Get<DrawPose>()!.Offset);
        // The extra 0.1 s goes past the end of the fade, where the layer must be inactive and not
        // merely transparent.
        g.StepSeconds(MissMomentScript.FadeSeconds + 0.1f);
        Assert.False(layer.ActiveSelf);
        Assert.Equal(1f, panel.Alpha);
    }

    [Fact]
    public void With_reduced_motion_the_miss_does_not_shake()
    {
        var g = new TestGame();
        g.Prefs.SetInt(PreferenceKeys.ReducedMotion, 1);
        g.StartRun();
        g.HoldMarker();
        g.Miss();
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(Vector2.Zero, g.Scene.MainCamera!.Object.Get<DrawPose>()!.Offset);
            g.Step();
        }
        // The miss layer still shows, so the missing shake comes from the setting and not from a
        // moment that never started.
        Assert.True(g.Obj("missMoment").ActiveSelf);
    }

    [Fact]
    public void The_screen_shake_toggle_stores_the_choice_and_says_it()
    {
        var g = new TestGame();
        g.Step();
        g.Press("settingsButton");
        g.StepSeconds(0.6f);
        Assert.Equal(ToggleStateScript.OnText, g.Text("screenShakeButtonStateText").Text);
        var click = g.Get<SoundManagerScript>("SoundManager").sfx;
        int clicks = click.PlayCount;
        g.Press("screenShakeButton");
        // The button speaks of shake while the store holds reduced motion, so the values run
        // opposite: shake off is stored as 1. The default passed here and below is the wrong
        // answer each time, so a missing key fails.
        Assert.Equal(1, g.Prefs.GetInt(PreferenceKeys.ReducedMotion, 0));
        Assert.Equal(clicks + 1, click.PlayCount);
        g.Step();
        Assert.Equal(ToggleStateScript.OffText, g.Text("screenShakeButtonStateText").Text);
        g.Press("screenShakeButton");
        Assert.Equal(0, g.Prefs.GetInt(PreferenceKeys.ReducedMotion, 1));
    }

    /// <summary>
    /// The same session with the effects and without: every run's recording comes out byte for
    /// byte the same, every stored value the game owns too, and at every step of the moments
    /// a press anywhere reaches the same thing.
    /// </summary>
    [Fact]
    public void The_effects_never_change_a_run()
    {
        (List<byte[]> Runs, Dictionary<string, object> Stored, List<string> Reached) Play(bool effects)
        {
            var g = new RecordedGame(seed: 21, effects: effects);
            var reached = new List<string>();
            void Probe()
            {
                // Notes the kind and target of each point's hit test. The points keep their order,
                // so entries of the two sessions line up by position.
                foreach (var p in Probes) reached.Add(g.Scene.Input.HitTest(p) is var h ? $"{h.Kind}:{h.Target?.Name}" : "");
            }
            g.Step(45);
            g.Press("playButton");
            for (int i = 0; i < 80; i++) { g.Step(); Probe(); }
            g.PlayUntil(score: 12);
            Probe();
            g.WatchAd("continueButton");
            g.PlayUntil(level: 2, maxSeconds: 200f);
            Probe();
            g.WatchAd("doubleCoinsButton");
            g.Press("playAgainButton");
            for (int i = 0; i < 80; i++) { g.Step(); Probe(); }
            g.PlayUntil(score: 6);
            Probe();
            g.Press("noThanksButton");
            g.Seconds(0.6f);
            g.Recorder.Finish();
            // These two keys belong to the presentation, so they may differ between the modes;
            // every other stored value has to match.
            var stored = g.Prefs.Values.Where(kv => kv.Key is not (PreferenceKeys.FirstHit or PreferenceKeys.ReducedMotion)).ToDictionary(kv => kv.Key, kv => kv.Value);
            return (g.Ended.Select(RunCodec.Encode).ToList(), stored, reached);
        }
        var with = Play(effects: true);
        var without = Play(effects: false);
        // Guards the comparisons below: two empty lists of runs would be equal too.
        Assert.Equal(2, with.Runs.Count);
        Assert.Equal(without.Runs, with.Runs);
        Assert.Equal(without.Stored, with.Stored);
        Assert.Equal(without.Reached, with.Reached);
    }

    // Points over the whole screen, the tap button's centre and the game-over buttons among them.
    private static readonly Vector2[] Probes = MakeProbes();

    /// <summary>
    /// The centres of 120-unit squares: 16 rows from y 60 to 1860 and 9 columns from x 60 to 1020,
    /// 144 points in all.
    /// </summary>
    private static Vector2[] MakeProbes()
    {
        var points = new List<Vector2>();
        for (float y = 60f; y < 1920f; y += 120f)
            for (float x = 60f; x < 1080f; x += 120f)
                points.Add(new Vector2(x, y));
        return points.ToArray();
    }
}
