using System.Numerics;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// The leaderboard panel of the home screen, the loading indicator shown while it fills, and the
/// home screen's no-internet message. The whole list lives in the one label `scoresTextField`;
/// the panel shows it a page at a time, two columns of ten lines.
/// </summary>
internal static class LeaderboardPanel
{
    // A shade deeper than the theme's purple, so the player's own line (#B0EECD) reads at 4.5:1 on it too.
    public static readonly ColorF ListFace = ColorF.FromRgba(116, 52, 182);
    public static readonly ColorF Muted = ColorF.FromRgba(120, 104, 146);

    public static void Build(SceneContext s)
    {
        BuildPanel(s);
        BuildLoading(s);
        BuildNoInternet(s);
        s.LeaderboardButton.Add<LeaderboardButtonNew>().gm = s.Gm;
    }

    private static void BuildPanel(SceneContext s)
    {
        var scene = s.Scene;
        var gm = s.Gm;
        var card = Ui.Dialog(scene, "leaderboard", Palette.PanelLayer, "leaderboardPanel", new Vector2(940f, 1540f));
        var canvas = card.Parent!;

        var badge = Ui.Image(card, "leaderboardBadge", new Vector2(0f, -770f), new Vector2(190f), Palette.PurpleFg, "buttonDisc").Object;
        Ui.Image(badge, "leaderboardBadgeIcon", Vector2.Zero, new Vector2(110f), Palette.White, "iconLeaderboard");
        Ui.Text(card, "leaderboardTitle", "Leaderboard", new Vector2(0f, -590f), new Vector2(820f, 110f), 88f, Palette.PurpleFg, bold: true);
        gm.highScore = Ui.Text(card, "highScore", "", new Vector2(0f, -480f), new Vector2(840f, 80f), 56f, Palette.Ink, bold: true);
        // Whether this player's best is still on its way to the board, or held there for review.
        card.Add<BoardStatusScript>().boardStatusText = Ui.Text(card, "boardStatusText", "", new Vector2(0f, -424f), new Vector2(840f, 40f), 32f, Muted, bold: true);

        var list = Ui.Image(card, "scoresList", new Vector2(0f, 35f), new Vector2(840f, 670f), ListFace, "", 44f).Object;
        var whole = Ui.Text(list, "scoresTextField", "", Vector2.Zero, new Vector2(800f, 700f), 54f, Palette.White, TextAlign.Left);
        whole.VerticalAlign = VerticalAlign.Top;
        whole.Object.SetActive(false); // the full list, drawn a page at a time by the two columns
        gm.scoresTextField = whole;
        var left = Column(list, "scoresPageLeft", -200f);
        var right = Column(list, "scoresPageRight", 210f);

        var pages = list.Add<LeaderboardPagesScript>();
        pages.source = whole;
        pages.leftColumn = left;
        pages.rightColumn = right;
        pages.pageText = Ui.Text(card, "scoresPageText", "1 / 1", new Vector2(0f, 475f), new Vector2(300f, 90f), 54f, Palette.Ink, bold: true);
        pages.previousButton = Arrow(card, "previousPageButton", -290f, 180f, pages.PreviousPage);
        pages.nextButton = Arrow(card, "nextPageButton", 290f, 0f, pages.NextPage);

        // The identifier a player may quote to support: big enough to read at the smallest window.
        Ui.Text(card, "deviceIdCaption", "Your device", new Vector2(0f, 588f), new Vector2(840f, 50f), 38f, Muted);
        gm.deviceIdText = Ui.Text(card, "deviceIdText", "", new Vector2(0f, 648f), new Vector2(900f, 64f), 46f, Palette.Ink, bold: true);

        var close = CloseButton(card, "closeLeaderboardButton", new Vector2(400f, -700f), gm.CloseLeaderboard);
        BuildWatch(card);

        gm.leaderboardCanvas = canvas;
        s.LeaderboardCanvas = canvas;
        scene.Input.BindCloseKey(canvas, close);
    }

    /// <summary>Above the list: watch the top run, watch this device's best run; a line of status at the list's foot.</summary>
    private static void BuildWatch(SceneObject card)
    {
        var watch = card.Add<RunWatchScript>();
        Ui.Button(card, "watchTopRunButton", "Watch #1", new Vector2(-218f, -372f), new Vector2(404f, 72f), Palette.PurpleFg, Palette.White, watch.WatchTopRun, 40f, 36f);
        Ui.Button(card, "watchMyBestButton", "Watch my best", new Vector2(218f, -372f), new Vector2(404f, 72f), Palette.PurpleFg, Palette.White, watch.WatchMyBest, 40f, 36f);
        watch.status = Ui.Text(card, "watchStatusText", "", new Vector2(0f, 338f), new Vector2(800f, 44f), 34f, Palette.White, bold: true);
    }

    private static Label Column(SceneObject list, string name, float x)
    {
        var label = Ui.Text(list, name, "", new Vector2(x, 0f), new Vector2(380f, 680f), 64f, Palette.White, TextAlign.Left, bold: true);
        label.VerticalAlign = VerticalAlign.Top;
        return label;
    }

    private static UiButton Arrow(SceneObject card, string name, float x, float turn, Action onClick)
    {
        var disc = Ui.Image(card, name, new Vector2(x, 475f), new Vector2(130f), Palette.PurpleFg, "buttonDisc").Object;
        var button = disc.Add<UiButton>();
        button.OnClick = onClick;
        var icon = Ui.Image(disc, name + "Icon", Vector2.Zero, new Vector2(70f), Palette.White, "iconPlay").Object;
        icon.Rotation = turn;
        return button;
    }

    /// <summary>A round purple button with a white cross, for the top corner of a card.</summary>
    internal static UiButton CloseButton(SceneObject card, string name, Vector2 position, Action onClick)
    {
        var disc = Ui.Image(card, name, position, new Vector2(130f), Palette.PurpleFg, "buttonDisc").Object;
        var button = disc.Add<UiButton>();
        button.OnClick = onClick;
        Ui.Image(disc, name + "Icon", Vector2.Zero, new Vector2(64f), Palette.White, "iconClose");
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
        var toast = Ui.Image(canvas, "noInternetPanel", new Vector2(0f, 520f), new Vector2(900f, 210f), Palette.Ink, "", 60f);
        toast.Object.Get<UiRect>()!.BlocksPresses = false;
        Ui.Text(toast.Object, "noInternetTitle", "No internet connection", new Vector2(0f, -28f), new Vector2(860f, 80f), 60f, Palette.White, bold: true);
        Ui.Text(toast.Object, "noInternetHint", "Connect and try again", new Vector2(0f, 48f), new Vector2(860f, 60f), 42f, ColorF.FromRgba(214, 196, 240));
        s.Gm.noInternatConnectionCanvas = canvas;
        s.NoInternetCanvas = canvas;
    }
}
