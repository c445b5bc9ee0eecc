using System.Numerics;

namespace Ringlet.Tests;

/// <summary>The marker is on target exactly while its drawn picture touches a drawn target.</summary>
public class FairHitTests
{
    // A target of scale 0.3 is a pill 0.381 wide and 0.7875 long; the round basketball picture
    // reaches 0.469 of its 0.7 drawn size to the side: they touch at 0.394 + 0.328 = 0.722 apart.
    [Theory]
    [InlineData("basketball", 0.70f, true)]
    [InlineData("basketball", 0.745f, false)]
    [InlineData("eightball", 0.70f, true)]
    [InlineData("eightball", 0.75f, false)]
    public void The_flag_turns_on_where_the_drawn_shapes_meet(string skin, float gap, bool onTarget)
    {
        var g = new TestGame();
        g.Step();
        g.HoldMarker();
        var marker = g.Obj("Triangle");
        marker.Get<Ringlet.Platform.SpriteRenderer>()!.Sprite = skin;
        var target = g.Obj("TapHere");
        target.Scale = new Vector3(0.3f);
        target.Rotation = 90f; // its long side along x, an end towards the marker
        target.Position = marker.Position + new Vector3(gap, 0f, 0f);
        g.Obj("TapHere2").SetActive(false);
        g.Step();
        Assert.Equal(onTarget ? World.HitTag : "", g.Marker().isInTrigger);
    }

    [Fact]
    public void Every_skin_has_the_outline_of_its_picture()
    {
        foreach (var key in SkinCatalogue.All.Select(s => s.Key))
            Assert.True(SkinOutlines.BySprite.TryGetValue(key, out var points) && points.Length >= 3, key);
    }
}
