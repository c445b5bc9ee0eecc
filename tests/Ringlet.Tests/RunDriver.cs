using System.Numerics;
using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>Steps the real scene through the moves of a run: Play, hits placed under the marker, misses.</summary>
internal static class RunDriver
{
    public static CircleMovementScript Marker(this TestGame g) => g.Get<CircleMovementScript>("Triangle");
    public static TapHereScript Target(this TestGame g) => g.Get<TapHereScript>("TapHere");
    public static GameplayManagerScript Gameplay(this TestGame g) => g.Get<GameplayManagerScript>("GameplayManager");
    public static GameManagerScript Gm(this TestGame g) => g.Get<GameManagerScript>("GameManager");
    public static ProgressBarScript Bar(this TestGame g) => g.Get<ProgressBarScript>("Slider");
    public static Label Text(this TestGame g, string name) => g.Get<Label>(name);

    /// <summary>
    /// The first frame, then Play, then the home-to-run fades. The launch-time reset check's own
    /// requests are not part of the run, so the recorded leaderboard calls start empty after it.
    /// </summary>
    public static void StartRun(this TestGame g)
    {
        g.Step();
        g.Press("playButton");
        g.StepSeconds(0.6f);
        g.Leaderboard.Calls.Clear();
    }

    /// <summary>Moves the target under the marker and lets the physics step report it.</summary>
    public static void AimAtMarker(this TestGame g, string target = "TapHere")
    {
        var marker = g.Marker();
        var t = g.Obj(target);
        t.Position = marker.Object.Position;
        t.Rotation = marker.angle + 90f;
        g.Step();
        Assert.Equal(World.HitTag, marker.isInTrigger);
    }

    /// <summary>Lets the marker stand still so a target placed under it stays there.</summary>
    public static void HoldMarker(this TestGame g) => g.Marker().shouldMove = false;

    /// <summary>A tap judged as a hit; the next placement is queued far from the marker (opposite it, plain).</summary>
    public static void Hit(this TestGame g)
    {
        g.AimAtMarker();
        int away = (int)(((g.Marker().angle + 180f) % 360f + 360f) % 360f);
        g.Random.QueueInts(0, 2, away);
        g.Press("tapButton");
    }

    /// <summary>A tap with the marker away from every target.</summary>
    public static void Miss(this TestGame g)
    {
        var marker = g.Marker();
        if (marker.isInTrigger != "")
        {
            g.Obj("TapHere").Position = new Vector3(0f, -1.68f, 0f) * MathF.Sign(marker.Object.Position.Y == 0 ? 1 : marker.Object.Position.Y);
            g.Obj("TapHere2").SetActive(false);
            g.Step();
        }
        Assert.Equal("", marker.isInTrigger);
        g.Press("tapButton");
    }
}
