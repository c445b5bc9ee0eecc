/*
 * Splits one label's list text into lines and writes up to twenty of them at a time into two
 * column labels. Refresh runs each frame but rebuilds the lines only when the source's version has
 * changed, while Turn changes the page alone. Both end in Show, which derives columns, page number
 * and arrows from the lines and the page. LeaderboardRowsScript reads the column labels in turn,
 * so it depends on their line format.
 */
using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// Shows the leaderboard list a page at a time. The list text stays whole in its own label; the
/// pages are cut from it only when it changes or the player turns a page. A new list opens on the
/// page that holds this device's coloured line.
/// </summary>
public sealed class LeaderboardPagesScript : Behaviour
{
    public const int LinesPerColumn = 10;
    public const int LinesPerPage = LinesPerColumn * 2;
    public const string EmptyText = "No scores yet";

    public Label source = null!;
    public Label leftColumn = null!;
    public Label rightColumn = null!;
    public Label pageText = null!;
    public UiButton previousButton = null!;
    public UiButton nextButton = null!;

    private readonly List<string> lines = new();
    private readonly System.Text.StringBuilder joined = new();
    private int seenVersion = -1;
    private int page;

    public int Page => page;
    /// <summary>
    /// Rounds up, so 20 lines make one page and 21 make two. An empty list still counts as one
    /// page, which keeps the clamp range in Turn valid.
    /// </summary>
    public int PageCount => Math.Max(1, (lines.Count + LinesPerPage - 1) / LinesPerPage);

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    public void NextPage() => Turn(1);

    public void PreviousPage() => Turn(-1);

    private void Turn(int by)
    {
        int to = Math.Clamp(page + by, 0, PageCount - 1);
        if (to == page) return;
        Find("SoundManager")?.Get<SoundManagerScript>()?.PlayButtonClick();
        page = to;
        Show();
    }

    private void Refresh()
    {
        if (source.Version == seenVersion) return;
        seenVersion = source.Version;
        lines.Clear();
        // Without this reset, a page kept from a longer list could lie past the end of a shorter
        // one.
        page = 0;
        var text = source.Text;
        int start = 0;
        while (start < text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            if (end > start) lines.Add(text.Substring(start, end - start));
            start = end + 1;
        }
        for (int i = 0; i < lines.Count; i++)
        {
            if (!lines[i].StartsWith("<color=", StringComparison.Ordinal)) continue;
            // Index 37 gives page 1, the second one, which holds indexes 20 to 39.
            page = i / LinesPerPage;
            break;
        }
        Show();
    }

    private void Show()
    {
        int first = page * LinesPerPage;
        // LeaderboardRowsScript compares the left column with EmptyText to switch its empty state
        // on.
        leftColumn.Text = lines.Count == 0 ? EmptyText : Join(first, LinesPerColumn);
        rightColumn.Text = Join(first + LinesPerColumn, LinesPerColumn);
        pageText.Text = (page + 1) + " / " + PageCount;
        SetArrow(previousButton, page > 0);
        SetArrow(nextButton, page < PageCount - 1);
    }

    private string Join(int from, int count)
    {
        // A short last page leaves the right column blank: with 25 lines, page 1 asks for a right
        // column from index 30.
        if (from >= lines.Count) return "";
        joined.Clear();
        int end = Math.Min(from + count, lines.Count);
        for (int i = from; i < end; i++)
        {
            if (i > from) joined.Append('\n');
            joined.Append(lines[i]);
        }
        return joined.ToString();
    }

    private static void SetArrow(UiButton button, bool usable)
    {
        button.Interactable = usable;
        var face = button.Image;
        if (face != null) face.Color = face.Color.WithAlpha(usable ? 1f : 0.35f);
    }
}
