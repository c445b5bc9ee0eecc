using System.Numerics;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// The leaderboard panel of the home screen, the loading indicator shown while it fills, and the
/// home screen's no-internet message. The whole list lives in the one label `scoresTextField`;
/// the panel shows it a page at a time, two columns of ten lines drawn as the rows of a board.
/// </summary>
internal static class LeaderboardPanel
{
    // A shade deeper than the theme's purple, so the player's own line (#B0EECD) reads at 4.5:1 on it too.
    public static readonly ColorF ListFace = ColorF.FromRgba(116, 52, 182);
    public static readonly ColorF Muted = ColorF.FromRgba(120, 104, 146);
    /// <summary>The band behind the player's own row: deeper than the list, so its #B0EECD reads on it too.</summary>
    public static readonly ColorF OwnBand = ColorF.FromRgba(84, 30, 140);
    private static readonly ColorF EmptyHint = ColorF.FromRgba(228, 214, 246);

    public static void Build(SceneContext s)
    {
        BuildPanel(s);
        BuildLoading(s);
        BuildNoInternet(s);
        s.LeaderboardButton.Add<LeaderboardButtonNew>().gm = s.Gm;
    }

    /// <summary>Rows of each of the page's two columns, and their height.</summary>
    private const float RowHeight = 62f;
    private const float ListTop = -330f, ListWidth = 860f;
    private static readonly float ListHeight = LeaderboardPagesScript.LinesPerColumn * RowHeight + 2f * 24f;

    private static void BuildPanel(SceneContext s)
    {
        var scene = s.Scene;
        var gm = s.Gm;
        var card = Ui.Dialog(scene, "leaderboard", Palette.PanelLayer, "leaderboardPanel", new Vector2(940f, 1560f));
        var canvas = card.Parent!;

        var badge = Ui.Image(card, "leaderboardBadge", new Vector2(0f, -780f), new Vector2(190f), Palette.PurpleFg, "buttonDisc").Object;
        Ui.Image(badge, "leaderboardBadgeIcon", Vector2.Zero, new Vector2(110f), Palette.White, "iconLeaderboard");
        Ui.Text(card, "leaderboardTitle", "Leaderboard", new Vector2(0f, -605f), new Vector2(820f, 110f), 88f, Palette.PurpleFg, bold: true);
        gm.highScore = Ui.Text(card, "highScore", "", new Vector2(0f, -500f), new Vector2(840f, 80f), 58f, Palette.Ink, bold: true);

        var list = Ui.Image(card, "scoresList", new Vector2(0f, ListTop + ListHeight * 0.5f), new Vector2(ListWidth, ListHeight), ListFace, "", 44f).Object;
        var whole = Ui.Text(list, "scoresTextField", "", Vector2.Zero, new Vector2(800f, 700f), 54f, Palette.White, TextAlign.Left);
        whole.VerticalAlign = VerticalAlign.Top;
        whole.Object.SetActive(false); // the full list, cut into pages by the two columns
        gm.scoresTextField = whole;
        // The page's two columns of lines: the rows below draw them as a board.
        var left = Column(list, "scoresPageLeft", -210f);
        var right = Column(list, "scoresPageRight", 210f);

        var pages = list.Add<LeaderboardPagesScript>();
        pages.source = whole;
        pages.leftColumn = left;
        pages.rightColumn = right;
        BuildRows(list, left, right);

        // Under the list, each on a line of its own: what a watch asks for, and the state of this device's best.
        s.BoardStatusText = Ui.Text(card, "boardStatusText", "", new Vector2(0f, ListTop + ListHeight + 52f), new Vector2(860f, 60f), 52f, Palette.Ink, bold: true);
        // What fills it: whether this player's best is still on its way to the board, or held there for review.
        card.Add<BoardStatusScript>().boardStatusText = s.BoardStatusText;
        var watchStatus = Ui.Text(card, "watchStatusText", "", new Vector2(0f, ListTop + ListHeight + 112f), new Vector2(860f, 60f), 52f, Palette.Ink, bold: true);

        float pageY = ListTop + ListHeight + 210f;
        pages.pageText = Ui.Text(card, "scoresPageText", "1 / 1", new Vector2(0f, pageY), new Vector2(300f, 90f), 56f, Palette.Ink, bold: true);
        pages.previousButton = Arrow(card, "previousPageButton", -300f, pageY, 180f, pages.PreviousPage);
        pages.nextButton = Arrow(card, "nextPageButton", 300f, pageY, 0f, pages.NextPage);

        // The identifier a player may quote to support: big enough to read at the smallest window.
        Ui.Text(card, "deviceIdCaption", "Your device", new Vector2(0f, 618f), new Vector2(840f, 60f), 52f, Muted);
        gm.deviceIdText = Ui.Text(card, "deviceIdText", "", new Vector2(0f, 678f), new Vector2(900f, 64f), 52f, Palette.Ink, bold: true);

        var close = Ui.CloseButton(card, "closeLeaderboardButton", gm.CloseLeaderboard);
        BuildWatch(card, watchStatus);

        gm.leaderboardCanvas = canvas;
        s.LeaderboardCanvas = canvas;
        scene.Input.BindCloseKey(canvas, close);
    }

    /// <summary>Above the list: watch the top run, watch this device's best run.</summary>
    private static void BuildWatch(SceneObject card, Label status)
    {
        var watch = card.Add<RunWatchScript>();
        Ui.Button(card, "watchTopRunButton", "Watch #1", new Vector2(-218f, -400f), new Vector2(404f, 88f), Palette.PurpleFg, Palette.White, watch.WatchTopRun, 52f, 44f);
        Ui.Button(card, "watchMyBestButton", "Watch my best", new Vector2(218f, -400f), new Vector2(404f, 88f), Palette.PurpleFg, Palette.White, watch.WatchMyBest, 52f, 44f);
        watch.status = status;
    }

    /// <summary>A column of a page's lines, kept as text (the rows draw it).</summary>
    private static Label Column(SceneObject list, string name, float x)
    {
        var label = Ui.Text(list, name, "", new Vector2(x, 0f), new Vector2(380f, 680f), 64f, Palette.White, TextAlign.Left, bold: true);
        label.VerticalAlign = VerticalAlign.Top;
        label.Object.SetActive(false);
        return label;
    }

    /// <summary>Two columns of rows: a band for the own line, a medal, the rank and the score.</summary>
    private static void BuildRows(SceneObject list, Label left, Label right)
    {
        int perColumn = LeaderboardPagesScript.LinesPerColumn;
        var rows = new LeaderboardRowsScript.Row[2 * perColumn];
        const float columnWidth = (ListWidth - 3f * 24f) / 2f;
        for (int i = 0; i < rows.Length; i++)
        {
            int column = i / perColumn, line = i % perColumn;
            float x = (column == 0 ? -1f : 1f) * (columnWidth + 24f) * 0.5f;
            float y = -ListHeight * 0.5f + 24f + (line + 0.5f) * RowHeight;
            var root = Ui.Group(list, "scoresRow" + i, new Vector2(x, y), new Vector2(columnWidth, RowHeight));
            var band = Ui.Image(root, "scoresRow" + i + "Band", Vector2.Zero, new Vector2(columnWidth, RowHeight - 6f), OwnBand, "", (RowHeight - 6f) * 0.5f);
            band.Object.Get<UiRect>()!.BlocksPresses = false;
            var medal = Ui.Image(root, "scoresRow" + i + "Medal", new Vector2(-columnWidth * 0.5f + 16f + 27f, 0f), new Vector2(54f), Palette.White, "buttonDisc");
            medal.Object.Get<UiRect>()!.BlocksPresses = false;
            var rank = Ui.Text(root, "scoresRow" + i + "Rank", "", new Vector2(-columnWidth * 0.5f + 16f + 27f, 0f), new Vector2(110f, RowHeight), 52f, Palette.White, bold: true);
            var score = Ui.Text(root, "scoresRow" + i + "Score", "", new Vector2(columnWidth * 0.5f - 20f - 130f, 0f), new Vector2(260f, RowHeight), 56f, Palette.White,
                TextAlign.Right, bold: true);
            root.SetActive(false);
            rows[i] = new LeaderboardRowsScript.Row { root = root, band = band, medal = medal, rank = rank, score = score };
        }

        // An empty board fills its box: a picture and a line in the middle.
        var empty = Ui.Group(list, "scoresEmpty", Vector2.Zero, new Vector2(ListWidth, ListHeight));
        Ui.Image(empty, "scoresEmptyIcon", new Vector2(0f, -70f), new Vector2(170f), ColorF.FromRgba(255, 255, 255, 90), "iconLeaderboard");
        Ui.Text(empty, "scoresEmptyText", LeaderboardPagesScript.EmptyText, new Vector2(0f, 70f), new Vector2(ListWidth - 80f, 80f), 64f, Palette.White, bold: true);
        Ui.Text(empty, "scoresEmptyHint", "Play a run to set the first score", new Vector2(0f, 140f), new Vector2(ListWidth - 80f, 60f), 52f, EmptyHint);
        empty.SetActive(false);

        var script = list.Add<LeaderboardRowsScript>();
        script.leftColumn = left;
        script.rightColumn = right;
        script.rows = rows;
        script.emptyState = empty;
        script.rowText = Palette.White;
        script.medalText = Palette.Ink;
    }

    private static UiButton Arrow(SceneObject card, string name, float x, float y, float turn, Action onClick)
    {
        var disc = Ui.Image(card, name, new Vector2(x, y), new Vector2(120f), Palette.PurpleFg, "buttonDisc").Object;
        var button = disc.Add<UiButton>();
        button.OnClick = onClick;
        var icon = Ui.Image(disc, name + "Icon", Vector2.Zero, new Vector2(64f), Palette.White, "iconPlay").Object;
        icon.Rotation = turn;
        return button;
    }

    private static void BuildLoading(SceneContext s)
    {
        // Shown at once, without a fade, so its group stays opaque; it blocks presses while it is up.
        var canvas = Ui.Canvas(s.Scene, "loadingCanvas", Palette.MessageLayer, alpha: 1f);
        Ui.Backdrop(canvas, "loadingBackdrop", Palette.Dim);
        var card = Ui.Image(canvas, "loadingPanel", Vector2.Zero, new Vector2(440f, 440f), Palette.PanelFace, "", 56f).Object;
        var spinner = Ui.Group(card, "loadingSpinner", new Vector2(0f, -45f), new Vector2(220f));
        const int dots = 10;
        for (int i = 0; i < dots; i++)
        {
            double a = i * (2 * Math.PI / dots);
            var at = new Vector2((float)(Math.Sin(a) * 90.0), (float)(-Math.Cos(a) * 90.0));
            float size = 40f - i * 2f;
            var alpha = (byte)(255 - i * 22);
            Ui.Image(spinner, "loadingDot" + i, at, new Vector2(size), ColorF.FromRgba(134, 66, 202, alpha), "", size * 0.5f);
        }
        spinner.Add<LoadingSpinnerScript>();
        Ui.Text(card, "loadingText", "Loading...", new Vector2(0f, 140f), new Vector2(400f, 70f), 52f, Palette.PurpleFg, bold: true);
        s.Gm.loadingCanvas = canvas;
        s.LoadingCanvas = canvas;
    }

    private static void BuildNoInternet(SceneContext s)
    {
        var canvas = Ui.Canvas(s.Scene, "noInternatConnectionCanvas", Palette.MessageLayer);
        // A message, not a dialog: it lets presses through to the home screen.
        var toast = Ui.Image(canvas, "noInternetPanel", new Vector2(0f, 520f), new Vector2(900f, 230f), Palette.Ink, "", 60f);
        toast.Object.Get<UiRect>()!.BlocksPresses = false;
        Ui.Text(toast.Object, "noInternetTitle", "No internet connection", new Vector2(0f, -34f), new Vector2(860f, 80f), 60f, Palette.White, bold: true);
        Ui.Text(toast.Object, "noInternetHint", "Connect and try again", new Vector2(0f, 50f), new Vector2(860f, 66f), 52f, ColorF.FromRgba(214, 196, 240));
        s.Gm.noInternatConnectionCanvas = canvas;
        s.NoInternetCanvas = canvas;
    }
}
