/*
 * Plays runs frame by frame in a TestGame and checks what hits and misses change, show, store and
 * send. A test builds its own game, sets preferences or queues random draws where it needs them,
 * starts a run, makes its hits and misses, and then reads the scene objects and fakes. Queued
 * integers are used up in order before the seeded source is asked, which pins down where a target
 * lands. Leaderboard answers travel through the frame queue, so the submission tests step further
 * frames before they look.
 */
using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>Tap judgement, score, coins, speed, the miss path and the score submission.</summary>
public class GameplayTests
{
    /// <summary>
    /// Hits and misses sound on separate sources, so the play count of each tells which judgement a
    /// tap received.
    /// </summary>
    private static AudioSource Click(TestGame g) => g.Obj("SoundManager").Get<SoundManagerScript>()!.sfx;
    private static AudioSource Wrong(TestGame g) => g.Obj("SoundManager").Get<SoundManagerScript>()!.wrongSfx;

    [Fact]
    public void The_first_tap_before_any_overlap_is_a_miss()
    {
        var g = new TestGame();
        // A placement takes its draws from this queue in order, and a value outside the range
        // asked for fails the test, so a change in the order or ranges of the draws shows up here.
        g.Random.QueueInts(0, 2, 180); // the first target opposite the marker
        g.StartRun();
        Assert.Equal("", g.Marker().isInTrigger);
        g.Press("tapButton");

        Assert.Equal(1, Wrong(g).PlayCount);
        Assert.True(g.Obj("gameOverCanvas").ActiveSelf);
        Assert.True(g.Obj("gameOverPanel").ActiveSelf);
        Assert.False(g.Obj("gameOverPanelNotContinue").ActiveSelf);
        Assert.False(g.Marker().shouldMove);
        Assert.True(g.Bar().isGameOver);
        Assert.Equal(0, g.Gameplay().score);
    }

    [Fact]
    public void A_hit_scores_stores_coins_speeds_up_and_places_the_target_anew()
    {
        var g = new TestGame();
        g.Prefs.SetInt("coins", 40);
        g.StartRun();
        g.HoldMarker();
        // Starting the run may already have clicked, so the count is taken here and only the
        // increase is checked.
        int clicks = Click(g).PlayCount;
        g.Hit();

        var gp = g.Gameplay();
        Assert.Equal(clicks + 1, Click(g).PlayCount);
        Assert.Equal(1, gp.score);
        // One hit at the first level is worth one coin: the stored 40 becomes 41 in the total,
        // while the count for this run starts from 0 and becomes 1.
        Assert.Equal(41, gp.coins);
        Assert.Equal(1, gp.coinsPerRun);
        Assert.Equal(41, g.Prefs.GetInt("coins", 0));
        Assert.Equal("1", g.Text("scoreText").Text);
        Assert.Equal("41 <sprite=\"CoinForText\" index=0>", g.Text("coinsText").Text);
        // A run starts at speed 200 and a hit adds 5; the marker must take over the new value as
        // well as the gameplay object holding it.
        Assert.Equal(205, gp.speed);
        Assert.Equal(205f, g.Marker().angularSpeed);
        Assert.Equal(0.35f, g.Bar().targetProgress, 5);
        Assert.Equal(1, g.Bar().particleSystem.PlayCount);
        Assert.False(g.Obj("TapHere2").ActiveSelf);
        Assert.False(g.Obj("gameOverCanvas").ActiveSelf);
    }

    [Fact]
    public void A_tap_on_the_second_target_is_a_hit()
    {
        var g = new TestGame();
        g.StartRun();
        g.HoldMarker();
        // These draws bring the second target into play. They must be queued before Randomize, and
        // the next three only after it, because the queue is read first in, first out.
        g.Random.QueueInts(8, 3, 90);
        g.Target().Randomize();
        g.AimAtMarker("TapHere2");
        // Draws for the placement that follows the hit; they leave the second target hidden, which
        // the last assertion checks.
        g.Random.QueueInts(0, 2, 200);
        g.Press("tapButton");
        Assert.Equal(1, g.Gameplay().score);
        Assert.False(g.Obj("TapHere2").ActiveSelf);
    }

    [Fact]
    public void A_double_tap_before_the_exit_counts_twice()
    {
        var g = new TestGame();
        g.StartRun();
        g.HoldMarker();
        g.AimAtMarker();
        // Six draws for two placements, since each of the two hits places the target anew.
        g.Random.QueueInts(0, 2, 200, 0, 2, 210);
        var centre = g.Scene.Input.CenterOf(g.Obj("tapButton"));
        g.Scene.Input.QueuePress(centre);
        g.Scene.Input.QueuePress(centre);
        // A single frame handles both queued presses. The second still counts although the first
        // has already moved the target, so the speed goes 200, 205, 210.
        g.Step();
        Assert.Equal(2, g.Gameplay().score);
        Assert.Equal(210, g.Gameplay().speed);
        Assert.False(g.Obj("gameOverCanvas").ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0)] // nothing scored
    [InlineData(3, 3)] // equal to the stored best
    [InlineData(3, 5)] // below it
    public void A_miss_without_a_new_best_stores_and_submits_nothing(int hits, int storedBest)
    {
        var g = new TestGame();
        // A stored best of 0 is left out of the preferences altogether, so the first case also
        // covers a player without the key.
        if (storedBest > 0) g.Prefs.SetInt("highScore", storedBest);
        g.StartRun();
        g.HoldMarker();
        for (int i = 0; i < hits; i++) g.Hit();
        g.Miss();
        g.Step(3);
        Assert.Equal(storedBest, g.Prefs.GetInt("highScore", 0));
        // GetInt returns 0 both for a stored 0 and for a missing key; only HasKey shows that a run
        // without points wrote nothing.
        Assert.Equal(storedBest > 0, g.Prefs.HasKey("highScore"));
        Assert.DoesNotContain(g.Leaderboard.Calls, c => c.Op is "session" or "submit");
    }

    [Fact]
    public void A_new_best_is_stored_and_submitted_with_the_device_identifier()
    {
        var g = new TestGame();
        g.Device.UniqueIdentifier = "player-7";
        g.Prefs.SetInt("highScore", 1);
        g.StartRun();
        g.HoldMarker();
        g.Hit();
        g.Hit();
        g.Miss();
        Assert.Equal(2, g.Prefs.GetInt("highScore", 0));
        // The submission is made only once the session has been answered, and each answer waits
        // for a later frame, so one frame would not be enough to see the whole exchange.
        g.Step(3);
        var session = Assert.Single(g.Leaderboard.Of("session"));
        // The session is opened under a guest name that differs from the device identifier; the
        // identifier travels as the member of the submission.
        Assert.Equal("Player23", session.Guest);
        var submit = Assert.Single(g.Leaderboard.Of("submit"));
        Assert.Equal(("player-7", 2, "19334"), (submit.Member, submit.Score, submit.Key));
        Assert.Contains("Success", g.Log.DebugLines);
        Assert.Equal("Score: 2", g.Text("gameOverScoreText").Text);
        Assert.Equal("Score: 2", g.Text("gameOverScoreText2").Text);
        Assert.Equal("+ 2 <sprite=\"CoinForText\" index=0>", g.Text("gameOverCoinsText").Text);
        Assert.Equal("+ 2 <sprite=\"CoinForText\" index=0>", g.Text("gameOverCoinsText2").Text);
    }

    [Fact]
    public void The_submission_sends_the_score_it_was_made_for_even_after_a_play_again()
    {
        var g = new TestGame();
        // Holding the session answer back keeps the submission pending while a new run resets the
        // score to 0.
        g.Leaderboard.AutoAnswer = false;
        g.StartRun();
        g.HoldMarker();
        g.Hit();
        g.Hit();
        g.Hit();
        g.Miss();
        g.StepSeconds(0.6f);
        g.Press("noThanksButton");
        g.Press("playAgainButton");
        Assert.Equal(0, g.Gameplay().score);

        // Single also proves that just one session was asked for. The answer is only queued here
        // and reaches the game in the next step, where the submission must carry 3, the score at
        // the miss, and not the current 0.
        g.Leaderboard.Of("session").Single().Respond(FakeLeaderboard.Ok());
        g.Step();
        var submit = Assert.Single(g.Leaderboard.Of("submit"));
        Assert.Equal(3, submit.Score);
    }

    [Theory]
    [InlineData(false, true)]  // network unreachable: stored, not sent, never retried
    [InlineData(true, false)]  // guest session refused: nothing more
    public void A_best_that_cannot_be_sent_is_still_stored(bool online, bool sessionOk)
    {
        var g = new TestGame(online: online);
        // The responder is consulted when a request is made, so it has to be replaced before the
        // miss.
        if (!sessionOk) g.Leaderboard.Responder = c => FakeLeaderboard.Fail();
        g.StartRun();
        g.HoldMarker();
        g.Hit();
        g.Miss();
        g.Step(5);
        Assert.Equal(1, g.Prefs.GetInt("highScore", 0));
        Assert.Empty(g.Leaderboard.Of("submit"));
        // Offline, not even a session is requested; online, the refused session is asked for once
        // and not again within the five frames.
        Assert.Equal(online ? 1 : 0, g.Leaderboard.Of("session").Count());
        Assert.DoesNotContain("Success", g.Log.DebugLines);
    }

    [Fact]
    public void The_second_miss_of_a_run_shows_the_final_panel()
    {
        var g = new TestGame();
        g.StartRun();
        // Setting the flag stands in for an earlier miss and a continue, so the single miss below
        // is treated as the second.
        g.Gameplay().continueUsedUp = true;
        g.Miss();
        Assert.False(g.Obj("gameOverPanel").ActiveSelf);
        Assert.True(g.Obj("gameOverPanelNotContinue").ActiveSelf);
    }

    [Fact]
    public void A_miss_hides_the_effects_and_leaves_the_run_as_it_is()
    {
        var g = new TestGame();
        g.StartRun();
        g.HoldMarker();
        g.Hit();
        g.Random.QueueInts(6, 2, 300);
        g.Target().Randomize(); // a moving target keeps moving through the game-over screen
        g.Miss();
        var gp = g.Gameplay();
        Assert.False(g.Obj("particleSystem").ActiveSelf);
        Assert.False(g.Obj("particleSystemLevelUp").ActiveSelf);
        Assert.Equal((1, 1, 205), (gp.score, gp.coinsPerRun, gp.speed));
        // The angle is read after the miss, so the fall over the next ten frames can come only
        // from movement during the game-over screen.
        float angle = g.Target().angle;
        g.Step(10);
        Assert.True(g.Target().angle < angle);
    }

    [Fact]
    public void At_level_4_a_hit_adds_nothing_but_still_speeds_up_and_places_the_target()
    {
        var g = new TestGame();
        g.StartRun();
        g.HoldMarker();
        var bar = g.Bar();
        // The level is set directly instead of being earned by hits. Levels 0 to 3 pay points,
        // while level 4 pays none and leaves the bar at 0.
        bar.currentLevel = 4;
        int clicks = Click(g).PlayCount;
        float angle = g.Target().angle;
        g.Hit();
        var gp = g.Gameplay();
        Assert.Equal((0, 0, 0), (gp.score, gp.coins, gp.coinsPerRun));
        Assert.Equal(205, gp.speed);
        Assert.Equal(clicks + 1, Click(g).PlayCount);
        Assert.Equal(1, bar.particleSystem.PlayCount);
        Assert.Equal(0f, bar.targetProgress);
        Assert.NotEqual(angle, g.Target().angle);
        // The target progress is already known to be 0; half a second of frames shows that the
        // slider does not creep up either.
        g.Step(30);
        Assert.Equal(0f, bar.slider.Value);
    }

    /// <summary>
    /// A hit pays the level plus one, in points and coins alike: level 2 gives 3 of each. The
    /// preferences start empty, so the stored coins equal the points of the one hit.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    public void Each_level_scores_its_points_per_hit(int level, int points)
    {
        var g = new TestGame();
        g.StartRun();
        g.HoldMarker();
        g.Bar().currentLevel = level;
        g.Hit();
        Assert.Equal(points, g.Gameplay().score);
        Assert.Equal(points, g.Gameplay().coinsPerRun);
        Assert.Equal(points, g.Prefs.GetInt("coins", 0));
    }
}
