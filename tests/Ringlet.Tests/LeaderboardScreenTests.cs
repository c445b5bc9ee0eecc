/*
 * Drives the leaderboard button of a full scene and answers its requests by hand, so the screen
 * can be checked between any two answers. Board starts the game, answers the launch-time session
 * and rank requests and records a mark, and Since then yields the calls made after that point. A
 * press sends session, list and rank in turn, the next one going out after the previous answer has
 * arrived in a step. Open plays that whole chain, while the tests on failures, reloads and
 * repeated presses answer one request at a time. Rank and List build the answers.
 */
using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>The leaderboard screen on the full scene, with the leaderboard answered by hand.</summary>
public sealed class LeaderboardScreenTests
{
    private const string Me = "device-under-test";

    /// <summary>A started game whose launch-time reset check has already been answered (switch off).</summary>
    private sealed class Board
    {
        /// <summary>
        /// An offline game sends no requests at launch, so the answers are given just for an online
        /// one; Pending would throw if there were nothing to answer.
        /// </summary>
        public Board(bool online = true, IBoardStatus? status = null)
        {
            G = new TestGame(online: online, boardStatus: status);
            // Has to come before the first step, because Pending looks for calls that are still
            // unanswered.
            G.Leaderboard.AutoAnswer = false;
            G.Step();
            if (online)
            {
                Pending("session").Respond(FakeLeaderboard.Ok());
                G.Step();
                // The rank request is not there until a step has delivered the session answer,
                // which is why a step stands between the two answers.
                Pending("rank").Respond(Rank(0));
                G.Step();
            }
            // Taken after the launch requests, so the counts that the tests expect begin at their
            // own first press.
            Mark = G.Leaderboard.Calls.Count;
        }

        public TestGame G { get; }
        public int Mark { get; }
        /// <summary>
        /// Looked up again at every read, like the other properties below, so after a scene reload
        /// it gives the new scene's object and not the old one.
        /// </summary>
        public GameManagerScript Gm => G.Get<GameManagerScript>("GameManager");
        public SceneObject Panel => G.Obj("leaderboardCanvas");
        public SceneObject Loading => G.Obj("loadingCanvas");
        public int Clicks => G.Get<SoundManagerScript>("SoundManager").sfx.PlayCount;
        /// <summary>
        /// Evaluated when it is read, so a second read after another answer also shows the request
        /// which that answer set off.
        /// </summary>
        public IEnumerable<LeaderboardCall> Since => G.Leaderboard.Calls.Skip(Mark);

        /// <summary>
        /// Last throws when nothing matches, so a test that expects a request too early, or one
        /// that was never sent, fails right here. With several pending calls of the same kind the
        /// newest is taken.
        /// </summary>
        public LeaderboardCall Pending(string op) => G.Leaderboard.Calls.Last(c => c.Op == op && !c.Answered);

        /// <summary>Answers one pending request and lets its answer arrive.</summary>
        public void Answer(string op, LeaderboardResponse response)
        {
            // Respond hands over the answer, and the step lets the game act on it; the next
            // request of the chain can be looked for after that.
            Pending(op).Respond(response);
            G.Step();
        }

        /// <summary>Presses the button and answers the three requests; the last with <paramref name="rank"/>.</summary>
        public void Open(IReadOnlyList<LeaderboardEntry> entries, MemberRankResponse rank)
        {
            // Returns as soon as the last answer has arrived. The panel is then still fading in,
            // so tests that press its buttons or close it step on for a while first.
            G.Press("leaderboardButton");
            Answer("session", FakeLeaderboard.Ok());
            Answer("list", List(entries));
            Answer("rank", rank);
        }
    }

    /// <summary>
    /// Success follows from the status: Rank(120) succeeds, while Rank(120, 404) fails and still
    /// carries the score 120, so a test can tell whether a failed answer's score gets used.
    /// </summary>
    private static MemberRankResponse Rank(int score, int status = 200) =>
        new() { Success = status == 200, StatusCode = status, MemberId = Me, Score = score };

    private static ScoreListResponse List(IReadOnlyList<LeaderboardEntry> entries) =>
        new() { Success = true, StatusCode = 200, Items = entries };

    /// <summary>
    /// The own entry stands in the middle, with a plain line on both sides, so colour that spills
    /// over to a neighbour shows up in the expected text.
    /// </summary>
    private static readonly LeaderboardEntry[] Three =
    {
        new("other-a", 1, 240),
        new(Me, 2, 120),
        new("other-b", 3, 57),
    };

    [Fact]
    public void The_three_requests_run_in_a_row_and_open_the_panel_with_the_own_line_in_colour()
    {
        var b = new Board();
        int clicks = b.Clicks;

        b.G.Press("leaderboardButton");
        Assert.Equal(clicks + 1, b.Clicks);
        Assert.True(b.Loading.ActiveSelf);
        Assert.Equal(1f, b.Loading.Get<PanelGroup>()!.Alpha);
        // Single also proves that the list and rank requests are held back until the session is
        // answered.
        var session = Assert.Single(b.Since);
        Assert.Equal(("session", "Player23"), (session.Op, session.Guest));

        b.Answer("session", FakeLeaderboard.Ok());
        Assert.Contains("Success", b.G.Log.DebugLines);
        var list = b.Since.Last();
        Assert.Equal(("list", "19334", 100), (list.Op, list.Key, list.Count));

        b.Answer("list", List(Three));
        // Every line ends in a newline, the last one too, and the colour tag closes before the
        // newline of its line.
        Assert.Equal("1. 240\n<color=#B0EECD>2. 120</color>\n3. 57\n", b.Gm.scoresTextField.Text);
        Assert.Equal(b.Gm.scoresTextField.Text, b.Gm.scoreString);
        Assert.Equal(Me, b.Gm.deviceIdText.Text);
        var rank = b.Since.Last();
        Assert.Equal(("rank", "19334", Me), (rank.Op, rank.Key, rank.Member));
        // The text is complete by now, but the indicator stays and the panel waits until the rank
        // answer is in.
        Assert.True(b.Loading.ActiveSelf);
        Assert.False(b.Panel.ActiveSelf);

        b.Answer("rank", Rank(120));
        Assert.Equal("Your high score: 120", b.Gm.highScore.Text);
        Assert.False(b.Loading.ActiveSelf);
        Assert.True(b.Panel.ActiveSelf);
        // Activation comes at once and full alpha later: 0.6 seconds are enough for the fade to
        // finish.
        b.G.StepSeconds(0.6f);
        Assert.Equal(1f, b.Panel.Get<PanelGroup>()!.Alpha);
        Assert.Equal(clicks + 1, b.Clicks); // the opener itself makes no sound
        Assert.Equal(3, b.Since.Count());
    }

    [Fact]
    public void Only_this_devices_line_is_coloured_and_the_match_is_exact()
    {
        // The other entries differ from the own id by case, by a trailing space or by being empty,
        // so a comparison that ignores case or trims would colour more than one line.
        var b = new Board();
        b.Open(new LeaderboardEntry[]
        {
            new("DEVICE-UNDER-TEST", 1, 90),
            new(Me, 2, 80),
            new(Me + " ", 3, 70),
            new("", 4, 0),
        }, Rank(80));

        // Four lines that each end in a newline split into five parts, hence the empty string at
        // the end of the expected array.
        var lines = b.Gm.scoresTextField.Text.Split('\n');
        Assert.Equal(new[] { "1. 90", "<color=#B0EECD>2. 80</color>", "3. 70", "4. 0", "" }, lines);
    }

    [Fact]
    public void A_device_not_in_the_list_gets_no_coloured_line_but_still_its_best_from_the_service()
    {
        var b = new Board();
        // The ranks 1 and 3 leave a gap, which shows that the printed number is the entry's own
        // rank and not its position in the list. The score 12 is in neither entry, so the high
        // score must come from the rank answer.
        b.Open(new LeaderboardEntry[] { new("other-a", 1, 240), new("other-b", 3, 57) }, Rank(12));

        Assert.Equal("1. 240\n3. 57\n", b.Gm.scoresTextField.Text);
        Assert.DoesNotContain("<color", b.Gm.scoresTextField.Text);
        Assert.Equal("Your high score: 12", b.Gm.highScore.Text);
        Assert.True(b.Panel.ActiveSelf);
    }

    [Fact]
    public void An_empty_list_still_asks_for_the_own_entry_and_opens()
    {
        var b = new Board();
        // Open throws at its last answer if no rank request was sent, so reaching the next line
        // already proves that the empty list did not end the chain.
        b.Open(Array.Empty<LeaderboardEntry>(), Rank(0));

        Assert.Equal("", b.Gm.scoresTextField.Text);
        Assert.Equal(Me, b.Gm.deviceIdText.Text);
        Assert.Equal("Your high score: 0", b.Gm.highScore.Text);
        Assert.True(b.Panel.ActiveSelf);
        // The raw text stays empty; the message for an empty board is put on the page label
        // instead.
        Assert.Equal(LeaderboardPagesScript.EmptyText, b.G.Get<Label>("scoresPageLeft").Text);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(0)]
    public void A_member_rank_failure_after_a_good_list_leaves_the_panel_closed_and_the_indicator_off(int status)
    {
        var b = new Board();
        b.Open(Three, Rank(120, status));

        Assert.False(b.Loading.ActiveSelf);
        Assert.False(b.Panel.ActiveSelf);
        Assert.Contains("3. 57\n", b.Gm.scoresTextField.Text); // filled, though never shown
        // Longer than the fade takes, so a panel that opened late would be caught by the second
        // check.
        b.G.StepSeconds(1f);
        Assert.False(b.Panel.ActiveSelf);
    }

    [Theory]
    [InlineData("session")]
    [InlineData("list")]
    public void A_refused_session_or_list_ends_the_chain_quietly(string failing)
    {
        var b = new Board();
        b.G.Press("leaderboardButton");
        // The list request exists only after a good session answer, so that case needs one step
        // more before its refusal.
        if (failing == "list") b.Answer("session", FakeLeaderboard.Ok());
        b.Answer(failing, FakeLeaderboard.Fail());

        Assert.False(b.Loading.ActiveSelf);
        Assert.False(b.Panel.ActiveSelf);
        // One call means the session alone, two mean session and list: nothing is sent after the
        // refused request.
        Assert.Equal(failing == "list" ? 2 : 1, b.Since.Count());
        Assert.Empty(b.G.Log.ErrorLines);
        // A refusal by the service is not shown as a missing connection; that message belongs to
        // the offline case.
        Assert.False(b.G.Obj("noInternatConnectionCanvas").ActiveSelf);
    }

    [Fact]
    public void Without_network_the_message_fades_in_then_out_after_one_and_a_half_seconds_and_nothing_is_asked()
    {
        var b = new Board(online: false);
        var message = b.G.Obj("noInternatConnectionCanvas");
        Assert.False(message.ActiveSelf);

        b.G.Press("leaderboardButton");
        Assert.True(message.ActiveSelf);
        Assert.False(b.Loading.ActiveSelf);
        // Counted from the press, the checks fall at 1.3, 1.6 and 2.2 seconds: before the 1.5
        // second mark with the message fully shown, just after it with the fade begun, and after
        // the fade with the canvas switched off.
        b.G.StepSeconds(1.3f);
        Assert.Equal(1f, message.Get<PanelGroup>()!.Alpha);
        b.G.StepSeconds(0.3f);
        Assert.True(message.Get<PanelGroup>()!.Alpha < 1f);
        b.G.StepSeconds(0.6f);
        Assert.False(message.ActiveSelf);
        Assert.False(b.Panel.ActiveSelf);
        Assert.Empty(b.G.Leaderboard.Calls);
    }

    [Fact]
    public void The_no_internet_message_lets_presses_through()
    {
        var b = new Board(online: false);
        b.G.Press("leaderboardButton");
        // Tests the centre of the message itself, where a panel that held presses would answer
        // BlockedByUi.
        var hit = b.G.Scene.Input.HitTest(b.G.Scene.Input.CenterOf(b.G.Obj("noInternetPanel")));
        Assert.NotEqual(HitKind.BlockedByUi, hit.Kind);
    }

    [Theory]
    [InlineData("scoreResetCanvas")]
    [InlineData("leaderboardCanvas")]
    public void A_press_while_a_home_panel_is_open_only_clicks(string open)
    {
        var b = new Board();
        // Switched on directly, without the opening chain, so the refusal must rest on the panel
        // being active.
        b.G.Obj(open).SetActive(true);
        int clicks = b.Clicks;

        b.G.Get<LeaderboardButtonNew>("leaderboardButton").OnPress(); // as a press that reached the button
        b.G.Step();

        // The click belongs to the button's OnPress and is heard even though the opening is
        // refused.
        Assert.Equal(clicks + 1, b.Clicks);
        Assert.Empty(b.Since);
        Assert.False(b.Loading.ActiveSelf);
    }

    [Fact]
    public void A_press_while_the_panel_fades_out_does_nothing()
    {
        var b = new Board();
        b.Open(Three, Rank(120));
        b.G.StepSeconds(1f);
        b.Gm.CloseLeaderboard();
        // Two steps into the fade-out the panel is still active, and this is the state the test
        // needs. The click count is read afterwards, so sounds from closing do not enter into it.
        b.G.Step(2);
        Assert.True(b.Panel.ActiveSelf);
        int clicks = b.Clicks;
        int calls = b.G.Leaderboard.Calls.Count;

        // Goes past OnPress straight to the manager, so the button's click is not made and the
        // count must stay the same.
        b.G.Get<LeaderboardButtonNew>("leaderboardButton").gm.LeaderboardButtonClick();

        Assert.Equal(calls, b.G.Leaderboard.Calls.Count);
        Assert.Equal(clicks, b.Clicks);
    }

    [Fact]
    public void A_second_press_while_the_requests_run_starts_no_second_chain()
    {
        var b = new Board();
        b.G.Press("leaderboardButton");
        b.Answer("session", FakeLeaderboard.Ok());

        b.Gm.LeaderboardButtonClick(); // as a key or a second button would
        Assert.Equal(HitKind.BlockedByUi, b.G.Press("leaderboardButton").Kind); // the indicator covers the screen

        // Session and list of the first chain; a second chain would have added another session
        // request.
        Assert.Equal(2, b.Since.Count());
        b.Answer("list", List(Three));
        b.Answer("rank", Rank(120));
        // The list stands there once, so the refused press neither emptied nor doubled it.
        Assert.Equal("1. 240\n<color=#B0EECD>2. 120</color>\n3. 57\n", b.Gm.scoresTextField.Text);
        Assert.Equal(3, b.Since.Count());
    }

    [Fact]
    public void Closing_clicks_and_fades_out_and_the_next_opening_empties_the_list_first()
    {
        var b = new Board();
        b.Open(Three, Rank(120));
        b.G.StepSeconds(1f);
        int clicks = b.Clicks;

        b.G.Press("closeLeaderboardButton");
        Assert.Equal(clicks + 1, b.Clicks);
        Assert.True(b.Panel.ActiveSelf);
        b.G.StepSeconds(0.6f);
        Assert.False(b.Panel.ActiveSelf);
        Assert.Contains("3. 57", b.Gm.scoresTextField.Text); // kept between openings

        b.G.Press("leaderboardButton");
        // Checked before any answer is given: the old lines go at the press, not when the new list
        // arrives, so scores from the last opening cannot be taken for new ones.
        Assert.Equal("", b.Gm.scoresTextField.Text);
        Assert.Equal("", b.Gm.scoreString);
        b.Answer("session", FakeLeaderboard.Ok());
        b.Answer("list", List(new[] { new LeaderboardEntry("other-c", 1, 999) }));
        Assert.Equal("1. 999\n", b.Gm.scoresTextField.Text);
    }

    [Fact]
    public void Closing_is_silent_with_effects_off_and_escape_closes_the_panel()
    {
        var b = new Board();
        // Set before the opening, and the clicks are counted after it, so the comparison covers
        // the closing alone.
        b.G.Prefs.SetInt("sfx", 0);
        b.Open(Three, Rank(120));
        b.G.StepSeconds(1f);
        int clicks = b.Clicks;

        b.G.Key(InputKey.Escape);
        b.G.StepSeconds(0.6f);

        Assert.Equal(clicks, b.Clicks);
        Assert.False(b.Panel.ActiveSelf);
    }

    [Fact]
    public void A_hundred_lines_are_shown_twenty_a_page_starting_on_the_page_of_the_own_line()
    {
        var b = new Board();
        // Scores are 1000 minus the rank, so any line can be checked by hand: rank 47 has 953.
        var entries = Enumerable.Range(1, 100)
            .Select(r => new LeaderboardEntry(r == 47 ? Me : "m" + r, r, 1000 - r)).ToArray();
        b.Open(entries, Rank(953));
        b.G.StepSeconds(1f);
        var pages = b.G.Get<LeaderboardPagesScript>("scoresList");
        var left = b.G.Get<Label>("scoresPageLeft");
        var right = b.G.Get<Label>("scoresPageRight");

        // Page counts from zero while the label counts from one. Rank 47 has index 46, and 46 / 20
        // gives page 2, shown as "3 / 5", with ranks 41 to 50 on the left and 51 to 60 on the
        // right.
        Assert.Equal((2, 5), (pages.Page, pages.PageCount));
        Assert.Equal("3 / 5", b.G.Get<Label>("scoresPageText").Text);
        Assert.StartsWith("41. 959\n", left.Text);
        Assert.Contains("<color=#B0EECD>47. 953</color>", left.Text);
        Assert.StartsWith("51. 949\n", right.Text);
        Assert.EndsWith("60. 940", right.Text);

        b.G.Press("nextPageButton");
        b.G.Press("nextPageButton");
        Assert.Equal("5 / 5", b.G.Get<Label>("scoresPageText").Text);
        Assert.EndsWith("100. 900", right.Text);
        Assert.False(b.G.Get<UiButton>("nextPageButton").Interactable);
        // On the last page the button is no longer interactable, so this further press must leave
        // the page at 4.
        b.G.Press("nextPageButton");
        Assert.Equal(4, pages.Page);

        // Four presses lead from page 4 to page 0, where the other button is switched off in turn.
        for (int i = 0; i < 4; i++) b.G.Press("previousPageButton");
        Assert.Equal("1 / 5", b.G.Get<Label>("scoresPageText").Text);
        Assert.StartsWith("1. 999\n", left.Text);
        Assert.False(b.G.Get<UiButton>("previousPageButton").Interactable);
    }

    [Fact]
    public void An_answer_that_arrives_after_a_reload_is_dropped()
    {
        var b = new Board();
        b.G.Press("leaderboardButton");
        b.G.Scene.Reload();
        b.G.Step();

        // The request belongs to the scene before the reload, but the list of calls outlives that
        // scene, so it can still be answered.
        b.Answer("session", FakeLeaderboard.Ok());

        // The one call is the session from the press: the late answer set off no list request, and
        // the reload sent nothing of its own.
        Assert.Single(b.Since);
        Assert.False(b.Loading.ActiveSelf);
        Assert.Empty(b.G.Log.ErrorLines);
    }

    [Fact]
    public void After_a_main_menu_reload_the_button_opens_the_new_scenes_panel()
    {
        var b = new Board();
        b.G.Scene.Reload();
        b.G.Step(2);

        b.Open(Three, Rank(120));

        // Gm is looked up in the new scene here, so a button that still held the manager from
        // before the reload would fail.
        Assert.Same(b.Gm, b.G.Get<LeaderboardButtonNew>("leaderboardButton").gm);
        Assert.True(b.Panel.ActiveSelf);
        Assert.Equal("Your high score: 120", b.Gm.highScore.Text);
    }

    [Fact]
    public void The_page_reads_as_a_board_with_medals_for_the_first_three_and_a_band_for_the_own_row()
    {
        var b = new Board();
        // Thirty entries fill the twenty rows of the first page and ten of the second, so the same
        // row objects are seen full, refilled and hidden.
        var entries = Enumerable.Range(1, 30).Select(r => new LeaderboardEntry(r == 2 ? Me : "m" + r, r, 1000 - r)).ToArray();
        b.Open(entries, Rank(998));
        b.G.StepSeconds(1f);
        (bool Shown, bool Medal, bool Band, string Rank, string Score, Rgba32 Color) Row(int i) => (
            b.G.Obj("scoresRow" + i).ActiveSelf, b.G.Obj("scoresRow" + i + "Medal").ActiveSelf, b.G.Obj("scoresRow" + i + "Band").ActiveSelf,
            b.G.Get<Label>("scoresRow" + i + "Rank").Text, b.G.Get<Label>("scoresRow" + i + "Score").Text, b.G.Get<Label>("scoresRow" + i + "Score").Color.ToRgba32());

        var white = new Rgba32(255, 255, 255, 255);
        Assert.Equal((true, true, false, "1", "999", white), Row(0));
        // The same colour as the B0EECD tag in the text version of the list; the own row has both
        // its band and, being second, a medal.
        Assert.Equal((true, true, true, "2", "998", new Rgba32(0xB0, 0xEE, 0xCD, 255)), Row(1));
        Assert.Equal((true, true, false, "3", "997", white), Row(2));
        Assert.Equal((true, false, false, "4", "996", white), Row(3));
        Assert.Equal((true, false, false, "20", "980", white), Row(19));
        Assert.False(b.G.Obj("scoresEmpty").ActiveSelf);

        b.G.Press("nextPageButton");
        // Row 0 had a medal on the first page and has none now, so the medal goes by the rank
        // shown and must be switched off when a row is used again.
        Assert.Equal((true, false, false, "21", "979", white), Row(0));
        Assert.Equal((true, false, false, "30", "970", white), Row(9));
        Assert.False(Row(10).Shown); // the page's second column is empty
    }

    [Fact]
    public void An_empty_board_shows_its_empty_state_over_the_box_and_no_rows()
    {
        var b = new Board();
        b.Open(Array.Empty<LeaderboardEntry>(), Rank(0));
        b.G.StepSeconds(1f);

        Assert.True(b.G.Obj("scoresEmpty").ActiveSelf);
        Assert.Equal(LeaderboardPagesScript.EmptyText, b.G.Get<Label>("scoresEmptyText").Text);
        // Two columns make up a page, so this covers each row the page can show.
        for (int i = 0; i < 2 * LeaderboardPagesScript.LinesPerColumn; i++) Assert.False(b.G.Obj("scoresRow" + i).ActiveSelf);
    }

    private sealed class Status : IBoardStatus
    {
        /// <summary>
        /// Can be set while the game runs, so a test can change the notice under an open panel.
        /// </summary>
        public BoardNotice Notice { get; set; }
    }

    [Fact]
    public void The_status_line_says_whether_the_best_waits_to_be_sent_or_for_review_and_follows_it_while_open()
    {
        var status = new Status { Notice = BoardNotice.WaitingToBeSent };
        var b = new Board(status: status);
        b.Open(Three, Rank(120));
        b.G.StepSeconds(0.6f);
        var line = b.G.Text("boardStatusText");
        Assert.Equal("Your best is waiting to be sent", line.Text);

        // One step is enough for the line to follow, without closing the panel or sending a
        // request; None leaves the line empty.
        status.Notice = BoardNotice.PendingReview;
        b.G.Step();
        Assert.Equal("Your best is pending review", line.Text);
        status.Notice = BoardNotice.NotRanked;
        b.G.Step();
        Assert.Equal("Your best was not ranked", line.Text);
        status.Notice = BoardNotice.None;
        b.G.Step();
        Assert.Equal("", line.Text);
    }
}
