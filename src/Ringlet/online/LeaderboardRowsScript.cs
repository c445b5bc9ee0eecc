using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// Draws the page the two column labels hold as the rows of a board: the rank in a medal for the
/// first three (gold, silver, bronze) or plain before the others, the score on the right, and the
/// player's own line (the one the list colours) on a band of its own. An empty list shows the
/// empty state over the whole box instead. It only reads the columns: the list's text, its pages
/// and their lines stay as the leaderboard screen writes them.
/// </summary>
public sealed class LeaderboardRowsScript : Behaviour
{
    /// <summary>One row of the board: its band, medal, rank and score.</summary>
    public sealed class Row
    {
        public SceneObject root = null!;
        public UiImage band = null!;
        public UiImage medal = null!;
        public Label rank = null!;
        public Label score = null!;
    }

    public static readonly ColorF[] MedalColors =
    [
        ColorF.FromRgba(255, 200, 64),   // gold
        ColorF.FromRgba(206, 212, 226),  // silver
        ColorF.FromRgba(214, 140, 84),   // bronze
    ];

    public Label leftColumn = null!;
    public Label rightColumn = null!;
    public Row[] rows = [];
    public SceneObject emptyState = null!;
    public ColorF rowText = ColorF.White;
    public ColorF medalText = ColorF.White;

    private int seenLeft = -1, seenRight = -1;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (leftColumn.Version == seenLeft && rightColumn.Version == seenRight) return;
        seenLeft = leftColumn.Version;
        seenRight = rightColumn.Version;
        bool empty = leftColumn.Text == LeaderboardPagesScript.EmptyText;
        emptyState.SetActive(empty);
        int perColumn = rows.Length / 2;
        Fill(empty ? "" : leftColumn.Text, 0, perColumn);
        Fill(rightColumn.Text, perColumn, perColumn);
    }

    private void Fill(string column, int first, int count)
    {
        int start = 0;
        for (int i = 0; i < count; i++)
        {
            var row = rows[first + i];
            if (start >= column.Length)
            {
                row.root.SetActive(false);
                continue;
            }
            int end = column.IndexOf('\n', start);
            if (end < 0) end = column.Length;
            Show(row, column.AsSpan(start, end - start));
            start = end + 1;
        }
    }

    private void Show(Row row, ReadOnlySpan<char> line)
    {
        // A line reads "RANK. SCORE", the own line wrapped in its colour markup.
        var color = rowText;
        bool own = false;
        if (line.StartsWith("<color=#"))
        {
            int close = line.IndexOf('>');
            if (close > 0 && Rgba32.TryParseHex(line[7..close]) is { } c)
            {
                color = c.ToColorF();
                own = true;
            }
            line = close > 0 ? line[(close + 1)..] : line;
            int tail = line.IndexOf("</color>");
            if (tail >= 0) line = line[..tail];
        }
        int dot = line.IndexOf(". ");
        var rank = dot > 0 ? line[..dot] : ReadOnlySpan<char>.Empty;
        var score = dot > 0 ? line[(dot + 2)..] : line;
        row.root.SetActive(true);
        row.band.Object.SetActive(own);
        int place = int.TryParse(rank, out int r) ? r : 0;
        bool medal = place is >= 1 and <= 3;
        row.medal.Object.SetActive(medal);
        if (medal) row.medal.Color = MedalColors[place - 1];
        row.rank.SetText($"{rank}");
        row.rank.Color = medal ? medalText : color;
        row.score.SetText($"{score}");
        row.score.Color = color;
    }
}
