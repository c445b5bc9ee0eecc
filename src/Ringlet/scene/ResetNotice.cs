using System.Numerics;

namespace Ringlet;

/// <summary>
/// The reset checker and the notice it shows. The checker's object survives reloads; the notice
/// is part of each loaded scene, wired to this load's home screen, and the checker takes the
/// current one by its name when it needs it (see <see cref="ScoreResetCheckScript"/>).
/// </summary>
internal static class ResetNotice
{
    public const string Title = "A fresh start!";
    public const string Body = "Best scores have been reset\nfor everyone.\nYour coins and skins are safe.";

    public static void Build(SceneContext s)
    {
        var scene = s.Scene;
        var card = Ui.Dialog(scene, "scoreReset", Palette.NoticeLayer, "scoreResetPanel", new Vector2(920f, 980f));
        var notice = card.Parent!; // named ScoreResetCheckScript.NoticeName
        var badge = Ui.Image(card, "scoreResetBadge", new Vector2(0f, -490f), new Vector2(200f), Palette.PurpleFg, "buttonDisc").Object;
        Ui.Image(badge, "scoreResetBadgeIcon", Vector2.Zero, new Vector2(116f), Palette.White, "iconLeaderboard");
        Ui.Text(card, "scoreResetTitle", Title, new Vector2(0f, -270f), new Vector2(840f, 110f), 88f, Palette.PurpleFg, bold: true);
        Ui.Text(card, "scoreResetText", Body, new Vector2(0f, -40f), new Vector2(840f, 260f), 56f, Palette.Ink);
        var close = Ui.Button(card, "closeScoreResetButton", "Got it", new Vector2(0f, 300f), new Vector2(560f, 160f),
            Palette.PurpleFg, Palette.White, s.Gm.CloseScoreResetCanvas, fontSize: 64f, cornerRadius: 80f);

        s.Gm.scoreResetCanvas = notice;
        s.ScoreResetCanvas = notice;
        scene.Input.BindCloseKey(notice, close);

        var checker = scene.CreateObject("ScoreResetCheck");
        checker.Add<ScoreResetCheckScript>().scoreResetCanvas = notice;
        s.ScoreResetCheck = checker;
    }
}
