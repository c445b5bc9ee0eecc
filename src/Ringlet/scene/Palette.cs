using Ringlet.Platform;

namespace Ringlet;

/// <summary>The scene's own colours: the purple theme the game starts in, and the neutral UI tones.</summary>
public static class Palette
{
    public static readonly ColorF PurpleBg = ColorF.FromRgba(165, 108, 219);
    public static readonly ColorF PurpleFg = ColorF.FromRgba(134, 66, 202);
    public static readonly ColorF PurpleTapHere = ColorF.FromRgba(164, 108, 219, 150);

    public static readonly ColorF White = ColorF.White;
    public static readonly ColorF Ink = ColorF.FromRgba(52, 36, 77);
    public static readonly ColorF PanelFace = ColorF.FromRgba(255, 255, 255);
    /// <summary>The cards that stand on the run's background (title, score, coins): white, tinted by the theme behind.</summary>
    public static readonly ColorF Card = ColorF.FromRgba(255, 255, 255, 232);
    public static readonly ColorF Dim = ColorF.FromRgba(20, 10, 35, 150);
    public static readonly ColorF Gold = ColorF.FromRgba(255, 200, 64);
    public static readonly ColorF Transparent = ColorF.FromRgba(255, 255, 255, 0);

    /// <summary>Draw order of the root panels, back to front.</summary>
    public const int HomeLayer = 0;
    public const int RunLayer = 10;
    public const int GameOverLayer = 20;
    public const int PanelLayer = 30;
    public const int MessageLayer = 40;
    public const int NoticeLayer = 45;
}
