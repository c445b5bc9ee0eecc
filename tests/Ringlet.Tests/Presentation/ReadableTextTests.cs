/*
 * Measures the contrast of themed labels against the outline ink chosen for them, across level-ups
 * and in each theme. The tests start from ThemeTests.StartedRun, raise the level through
 * ThemeTests.LevelUp and sample colours either on every frame of the change or after it has
 * settled. AssertReadable holds the shared rule: an outline, and a ratio of at least 4.5.
 */
using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>Texts the themes colour read through their outline, and the cards behind them keep one tone through a glide.</summary>
public class ReadableTextTests
{
    private static readonly string[] GlidingTexts = ["scoreText", "highScoreText", "coinsText"];
    private static readonly string[] Cards = ["ScoreCard", "CoinBadge"];

    private static readonly string[] GameOverTexts =
    [
        "gameOverText", "gameOverScoreText", "gameOverCoinsText", "noThanksButtonText", "continueButtonText",
        "gameOverText2", "gameOverScoreText2", "gameOverCoinsText2",
        "doubleScoreButtonText", "doubleCoinsButtonText", "playAgainButtonText", "mainMenuButtonText",
    ];

    /// <summary>
    /// Alpha is forced to 1 first, so a label on a hidden or half-faded panel is judged by its
    /// colour and not by how far it has faded in.
    /// </summary>
    private static void AssertReadable(TestGame g, string name, string when)
    {
        var label = g.Text(name);
        Assert.True(label.Outline, $"{name} has an outline");
        var c = label.Color.WithAlpha(1f);
        float r = Contrast.Ratio(c, Contrast.InkFor(c));
        Assert.True(r >= 4.5f, $"{name} {when}: {c.ToRgba32()} against its ink reads {r:0.00}:1");
    }

    [Fact]
    public void Through_every_glide_the_cards_keep_their_tone_and_the_gliding_texts_read_against_their_ink()
    {
        var g = ThemeTests.StartedRun();
        // Taken once before the first level-up, so all three glides are held to the same tones and
        // a slow drift from level to level would fail.
        var tones = Cards.Select(c => g.Get<UiImage>(c).Color).ToArray();
        for (int level = 1; level <= 3; level++)
        {
            ThemeTests.LevelUp(g);
            // The theme change waits 0.2 s, then glides for 0.2 s: every frame of both.
            for (int frame = 0; frame < 40; frame++)
            {
                g.Step();
                for (int i = 0; i < Cards.Length; i++)
                    Assert.Equal(tones[i], g.Get<UiImage>(Cards[i]).Color);
                foreach (var t in GlidingTexts) AssertReadable(g, t, $"level {level}, frame {frame}");
            }
        }
        Assert.Equal(new Rgba32(255, 32, 32, 255), g.Text("scoreText").Color.ToRgba32()); // it did reach red
    }

    [Fact]
    public void From_purple_to_orange_the_scores_dark_outline_grows_over_frames_instead_of_switching_in_one()
    {
        var g = ThemeTests.StartedRun();
        // Puts the outline on a scale from 0 to 1: the full 1 once dark ink is the chosen one,
        // otherwise the share of dark rim added to the light outline. This lets a change of ink
        // and a growing rim be followed as one number.
        static float DarkShare(ColorF c) => Contrast.InkFor(c) == Contrast.DarkInk ? 1f : Contrast.DarkRim(c);
        float before = DarkShare(g.Text("scoreText").Color.WithAlpha(1f));
        Assert.Equal(0f, before); // purple reads on the card through a light outline alone
        ThemeTests.LevelUp(g);
        int growing = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            g.Step();
            float now = DarkShare(g.Text("scoreText").Color.WithAlpha(1f));
            // Only rises are limited. A switch in one frame would be a jump of 1, twice what is
            // allowed.
            Assert.True(now - before <= 0.5f, $"frame {frame}: the dark outline jumps from {before:0.00} to {now:0.00}");
            // Counts the frames strictly between the two ends, where the dark outline is partly
            // grown.
            if (now > 0f && now < 1f) growing++;
            before = now;
        }
        Assert.Equal(1f, before);
        Assert.True(growing >= 2, "the dark outline grows over at least two frames");
    }

    [Fact]
    public void Both_game_over_panels_read_in_every_theme()
    {
        var g = ThemeTests.StartedRun();
        var bar = g.Get<ProgressBarScript>("Slider");
        for (int level = 0; level <= 3; level++)
        {
            if (level > 0)
            {
                ThemeTests.LevelUp(g);
                // The change takes 0.4 s in all, so 0.6 s reaches the settled theme.
                g.StepSeconds(0.6f);
            }
            Assert.Equal(level, bar.currentLevel);
            foreach (var t in GameOverTexts) AssertReadable(g, t, $"in theme {level}");
            AssertReadable(g, "levelUpText", $"in theme {level}");
            AssertReadable(g, "fillTheBarText", $"in theme {level}");
        }
    }
}
