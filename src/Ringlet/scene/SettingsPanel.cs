using System.Numerics;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>The settings panel: music and sound-effect toggles, coloured by their state when it opens.</summary>
internal static class SettingsPanel
{
    private static readonly ColorF ToggleOn = ColorF.FromRgba(119, 221, 119);

    public static void Build(SceneContext s)
    {
        var scene = s.Scene;
        var gm = s.Gm;
        var panel = Ui.Dialog(scene, "settings", Palette.PanelLayer, "settingsPanel", new Vector2(860f, 1000f), 80f);
        s.SettingsCanvas = panel.Parent!;
        Ui.Text(panel, "settingsTitle", "Settings", new Vector2(0f, -415f), new Vector2(600f, 130f), 100f, Palette.PurpleFg, bold: true);

        // The toggles stand above and below Play on the ring behind the panel, never over it.
        s.MusicButton = Toggle(panel, "musicButton", "Music", "iconMusic", new Vector2(0f, -255f), gm.MusicButtonClick);
        s.SfxButton = Toggle(panel, "sfxButton", "Sound effects", "iconSfx", new Vector2(0f, 255f), gm.SfxButtonClick);
        // Small, under the toggles: which build a player runs, for a bug report.
        var version = Ui.Text(panel, "versionText", "Version " + BuildVersion.Text, new Vector2(0f, 420f), new Vector2(660f, 60f), 40f, Palette.Ink);
        version.Object.Get<UiRect>()!.BlocksPresses = false;

        s.CloseSettingsButton = Ui.IconButton(panel, "closeSettingsButton", "iconClose", new Vector2(-40f, 40f), 110f, Palette.PurpleFg, gm.CloseSettings, anchor: new Vector2(1f, 0f));
        s.CloseSettingsButton.Object.Get<UiRect>()!.Pivot = new Vector2(1f, 0f);
        scene.Input.BindCloseKey(s.SettingsCanvas, s.CloseSettingsButton);

        gm.settingsCanvas = s.SettingsCanvas;
        gm.musicButton = s.MusicButton;
        gm.sfxButton = s.SfxButton;
    }

    /// <summary>A wide rounded toggle: its face colour shows on or off; icon and name in dark ink.</summary>
    private static UiButton Toggle(SceneObject panel, string name, string title, string icon, Vector2 position, Action onClick)
    {
        var button = Ui.Button(panel, name, title, position, new Vector2(660f, 170f), ToggleOn, Palette.Ink, onClick, 64f, 85f);
        var label = button.Label!;
        label.Object.Get<UiRect>()!.Inset = 0f;
        label.Object.Position = new Vector3(50f, 0f, 0f);
        var glyph = Ui.Image(button.Object, name + "Icon", new Vector2(60f, 0f), new Vector2(110f), Palette.Ink, icon, anchor: new Vector2(0f, 0.5f));
        glyph.Object.Get<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        glyph.Object.Get<UiRect>()!.BlocksPresses = false;
        return button;
    }
}
