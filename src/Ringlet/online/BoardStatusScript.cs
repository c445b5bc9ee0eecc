using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// The leaderboard panel's status line about this player's best beside its score: still on its
/// way to the shared board, or held there for an operator's review. Empty when there is nothing to say.
/// </summary>
public sealed class BoardStatusScript : Behaviour
{
    public const string WaitingText = "Your best is waiting to be sent";
    public const string PendingText = "Your best is pending review";
    public const string NotRankedText = "Your best was not ranked";

    public Label boardStatusText = null!;

    private BoardNotice shown;

    protected override void Start() => Show(Notice());

    // The notice changes while the panel is up (a best that reaches the board): the line follows it.
    protected override void Update()
    {
        var notice = Notice();
        if (notice != shown) Show(notice);
    }

    private BoardNotice Notice() => Scene.Services.BoardStatus?.Notice ?? BoardNotice.None;

    private void Show(BoardNotice notice)
    {
        shown = notice;
        boardStatusText.Text = notice switch
        {
            BoardNotice.WaitingToBeSent => WaitingText,
            BoardNotice.PendingReview => PendingText,
            BoardNotice.NotRanked => NotRankedText,
            _ => "",
        };
    }
}
