using System.Numerics;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// The settings panel: a card sized to what it holds (the title, the toggles in one group, the
/// version) standing above Play. Each toggle is a row whose face colour shows its state, as the
/// opener and the toggles set it, and whose pill says it in words: "On" or "Off".
/// </summary>
internal static class SettingsPanel
{
    private static readonly ColorF ToggleOn = ColorF.FromRgba(119, 221, 119);

    private const float Width = 860f, Margin = 60f;
    private const float TitleHeight = 110f, RowHeight = 140f, RowGap = 24f, VersionHeight = 60f;
    private const float RowWidth = Width - 2f * Margin;

    /// <summary>The card's bottom edge, clear of Play on the ring behind it.</summary>
    private const float Bottom = -190f;

    public static void Build(SceneContext s)
    {
        var scene = s.Scene;
        var gm = s.Gm;
        const int rows = 3;
        float height = Margin * 0.6f + TitleHeight + Margin * 0.5f + rows * RowHeight + (rows - 1) * RowGap + Margin * 0.5f + VersionHeight + Margin * 0.5f;
        var panel = Ui.Dialog(scene, "settings", Palette.PanelLayer, "settingsPanel", new Vector2(Width, height), 72f);
        panel.Position = new Vector3(0f, Bottom - height * 0.5f, 0f);
        s.SettingsCanvas = panel.Parent!;

        float y = Margin * 0.6f;
        Ui.Text(panel, "settingsTitle", "Settings", new Vector2(0f, y + TitleHeight * 0.5f), new Vector2(560f, TitleHeight), 96f, Palette.PurpleFg,
            bold: true, anchor: new Vector2(0.5f, 0f));
        y += TitleHeight + Margin * 0.5f;
        s.MusicButton = Toggle(panel, "musicButton", "Music", "iconMusic", y, gm.MusicButtonClick);
        y += RowHeight + RowGap;
        s.SfxButton = Toggle(panel, "sfxButton", "Sound effects", "iconSfx", y, gm.SfxButtonClick);
        y += RowHeight + RowGap;
        var shake = panel.Add<ScreenShakeToggleScript>();
        shake.button = Toggle(panel, "screenShakeButton", ScreenShakeToggleScript.Title, "iconShake", y, shake.ScreenShakeButtonClick);
        y += RowHeight + Margin * 0.5f;
        // Small, under the toggles: which build a player runs, for a bug report.
        var version = Ui.Text(panel, "versionText", "Version " + BuildVersion.Text, new Vector2(0f, y + VersionHeight * 0.5f), new Vector2(RowWidth, VersionHeight), 52f,
            Palette.Ink, anchor: new Vector2(0.5f, 0f));
        version.Object.Get<UiRect>()!.BlocksPresses = false;

        s.CloseSettingsButton = Ui.CloseButton(panel, "closeSettingsButton", gm.CloseSettings);
        scene.Input.BindCloseKey(s.SettingsCanvas, s.CloseSettingsButton);

        gm.settingsCanvas = s.SettingsCanvas;
        gm.musicButton = s.MusicButton;
        gm.sfxButton = s.SfxButton;
    }

    /// <summary>
    /// A wide rounded toggle row: its face colour shows on or off; the icon and name in dark ink on
    /// the left, and on the right a white pill that says "On" or "Off".
    /// </summary>
    private static UiButton Toggle(SceneObject panel, string name, string title, string icon, float top, Action onClick)
    {
        var button = Ui.Button(panel, name, title, new Vector2(0f, top + RowHeight * 0.5f), new Vector2(RowWidth, RowHeight), ToggleOn, Palette.Ink, onClick, 60f,
            RowHeight * 0.5f, new Vector2(0.5f, 0f));
        var label = button.Label!;
        var rect = label.Object.Get<UiRect>()!;
        rect.Stretch = false;
        rect.Size = new Vector2(RowWidth - 150f - 200f, RowHeight);
        rect.Anchor = new Vector2(0f, 0.5f);
        rect.Pivot = new Vector2(0f, 0.5f);
        label.Object.Position = new Vector3(140f, 0f, 0f);
        label.Align = TextAlign.Left;
        var glyph = Ui.Image(button.Object, name + "Icon", new Vector2(36f, 0f), new Vector2(88f), Palette.Ink, icon, anchor: new Vector2(0f, 0.5f));
        glyph.Object.Get<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        glyph.Object.Get<UiRect>()!.BlocksPresses = false;

        var pill = Ui.Image(button.Object, name + "State", new Vector2(-24f, 0f), new Vector2(170f, RowHeight - 44f), Palette.White, "", (RowHeight - 44f) * 0.5f,
            new Vector2(1f, 0.5f));
        pill.Object.Get<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
        pill.Object.Get<UiRect>()!.BlocksPresses = false;
        var state = Ui.Text(pill.Object, name + "StateText", ToggleStateScript.OnText, Vector2.Zero, new Vector2(170f, RowHeight - 44f), 56f, Palette.Ink, bold: true);
        state.Object.Get<UiRect>()!.BlocksPresses = false;
        var script = button.Object.Add<ToggleStateScript>();
        script.face = button.Image!;
        script.stateText = state;
        return button;
    }
}
