/*
 * Carries the shop's and the wheel's objects between builders; the properties are null until set,
 * and Moments reads LuckyWheel, so the wheel panel must come first.
 */
using Ringlet.Platform;

namespace Ringlet;

/// <summary>The shop and the prize wheel panels (ShopPanel, WheelPanel).</summary>
public sealed partial class SceneContext
{
    public SceneObject ShopCanvas { get; set; } = null!;
    public Label ShopCoinsText { get; set; } = null!;
    public ShopButtonNew ShopButtonNew { get; set; } = null!;

    public SceneObject LuckyWheelCanvas { get; set; } = null!;
    public LuckyWheelScript LuckyWheel { get; set; } = null!;
    public LuckyWheelButtonScript LuckyWheelButtonScript { get; set; } = null!;
}
