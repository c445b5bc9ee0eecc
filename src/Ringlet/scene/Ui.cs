using System.Numerics;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>Small constructors for the scene's UI elements, so each screen file reads as a layout.</summary>
public static class Ui
{
    /// <summary>A full-screen panel root with a panel group; panels start inactive unless told.</summary>
    public static SceneObject Canvas(Scene scene, string name, int sortOrder, bool active = false, float alpha = 0f)
    {
        var o = scene.CreateObject(name);
        var rect = o.Add<UiRect>();
        rect.Stretch = true;
        rect.SortOrder = sortOrder;
        o.Add<PanelGroup>().Alpha = alpha;
        o.SetActive(active);
        return o;
    }

    /// <summary>
    /// A home-screen panel: a canvas named <paramref name="prefix"/>Canvas (inactive, alpha 0), a dim
    /// backdrop, and a white rounded card; returns the card (its parent is the canvas). The backdrop
    /// holds presses while the panel fades; once it is fully shown, a press beside the card reaches
    /// the home screen's buttons again, whose openers then refuse while the panel is open.
    /// </summary>
    public static SceneObject Dialog(Scene scene, string prefix, int sortOrder, string cardName, Vector2 cardSize, float cornerRadius = 64f)
    {
        var canvas = Canvas(scene, prefix + "Canvas", sortOrder);
        canvas.Get<PanelGroup>()!.HoldsPressesWhileFading = true;
        Backdrop(canvas, prefix + "Backdrop", Palette.Dim).Object.Get<UiRect>()!.PassesPressesWhenShown = true;
        return Image(canvas, cardName, Vector2.Zero, cardSize, Palette.PanelFace, "", cornerRadius).Object;
    }

    /// <summary>An empty UI container (no face, takes no presses).</summary>
    public static SceneObject Group(SceneObject parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var o = parent.Scene.CreateObject(name, parent);
        var rect = o.Add<UiRect>();
        rect.Size = size;
        rect.Anchor = anchor ?? new Vector2(0.5f, 0.5f);
        o.Position = new Vector3(position, 0f);
        return o;
    }

    /// <summary>A stretched container filling its parent.</summary>
    public static SceneObject Fill(SceneObject parent, string name, float inset = 0f)
    {
        var o = parent.Scene.CreateObject(name, parent);
        var rect = o.Add<UiRect>();
        rect.Stretch = true;
        rect.Inset = inset;
        return o;
    }

    /// <summary>A rounded rectangle (empty sprite) or a sprite image.</summary>
    public static UiImage Image(SceneObject parent, string name, Vector2 position, Vector2 size, ColorF color, string sprite = "", float cornerRadius = 0f, Vector2? anchor = null)
    {
        var o = Group(parent, name, position, size, anchor);
        var img = o.Add<UiImage>();
        img.Sprite = sprite;
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    /// <summary>A full-panel backdrop that dims what lies behind and blocks presses to it.</summary>
    public static UiImage Backdrop(SceneObject parent, string name, ColorF color)
    {
        var o = Fill(parent, name);
        var img = o.Add<UiImage>();
        img.Color = color;
        return img;
    }

    public static Label Text(SceneObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize, ColorF color,
        TextAlign align = TextAlign.Center, bool bold = false, Vector2? anchor = null)
    {
        var o = Group(parent, name, position, size, anchor);
        var label = o.Add<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Align = align;
        label.Bold = bold;
        return label;
    }

    /// <summary>A rounded button with a centred label child named <paramref name="name"/>Text.</summary>
    public static UiButton Button(SceneObject parent, string name, string text, Vector2 position, Vector2 size, ColorF face, ColorF textColor,
        Action? onClick, float fontSize = 56f, float cornerRadius = 40f, Vector2? anchor = null)
    {
        var img = Image(parent, name, position, size, face, "", cornerRadius, anchor);
        var button = img.Object.Add<UiButton>();
        button.OnClick = onClick;
        var label = Fill(img.Object, name + "Text").Add<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = textColor;
        label.Bold = true;
        return button;
    }

    /// <summary>Size of every panel's close button and its inset from the card's top right corner.</summary>
    public const float CloseSize = 116f, CloseInset = 36f;

    /// <summary>
    /// The one close button of every panel: a purple disc with a white cross in the card's top
    /// right corner, inset as far from both edges.
    /// </summary>
    public static UiButton CloseButton(SceneObject card, string name, Action onClick)
    {
        var disc = Image(card, name, new Vector2(-CloseInset, CloseInset), new Vector2(CloseSize), Palette.PurpleFg, "buttonDisc", anchor: new Vector2(1f, 0f)).Object;
        disc.Get<UiRect>()!.Pivot = new Vector2(1f, 0f);
        var button = disc.Add<UiButton>();
        button.OnClick = onClick;
        var cross = Image(disc, name + "Icon", Vector2.Zero, new Vector2(CloseSize * 0.5f), Palette.White, "iconClose").Object;
        cross.Get<UiRect>()!.BlocksPresses = false;
        return button;
    }

    /// <summary>A square icon button drawn from a sprite.</summary>
    public static UiButton IconButton(SceneObject parent, string name, string sprite, Vector2 position, float size, ColorF tint, Action? onClick, Vector2? anchor = null)
    {
        var img = Image(parent, name, position, new Vector2(size), tint, sprite, 0f, anchor);
        var button = img.Object.Add<UiButton>();
        button.OnClick = onClick;
        return button;
    }
}
