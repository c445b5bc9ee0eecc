using Ringlet.Platform;

namespace Ringlet.Runs;

/// <summary>The behaviours of the scene that hold a run's state, found once per scene load.</summary>
internal sealed class RunWorld
{
    private int load = -1;

    public GameManagerScript Gm = null!;
    public GameplayManagerScript Gameplay = null!;
    public ProgressBarScript Bar = null!;
    public CircleMovementScript Marker = null!;
    public TapHereScript Target = null!;

    /// <summary>Finds the run's behaviours again after a reload; false when the scene lacks one.</summary>
    public bool Refresh(Scene scene)
    {
        if (load == scene.LoadCount && !Gameplay.IsDestroyed) return true;
        var gm = scene.FindIncludingInactive("GameManager")?.Get<GameManagerScript>();
        var gameplay = scene.FindIncludingInactive("GameplayManager")?.Get<GameplayManagerScript>();
        var bar = scene.FindIncludingInactive("Slider")?.Get<ProgressBarScript>();
        var marker = scene.FindIncludingInactive("Triangle")?.Get<CircleMovementScript>();
        var target = scene.FindIncludingInactive("TapHere")?.Get<TapHereScript>();
        if (gm == null || gameplay == null || bar == null || marker == null || target == null) return false;
        (Gm, Gameplay, Bar, Marker, Target) = (gm, gameplay, bar, marker, target);
        load = scene.LoadCount;
        return true;
    }

    public bool OnTarget => string.Equals(Marker.isInTrigger, Gameplay.triangle.Tag, StringComparison.Ordinal);

    public bool GameOverShown => Gm.gameOverCanvas.ActiveInHierarchy;

    /// <summary>The outcome now, with a hash of everything that decides the rest of the run.</summary>
    public RunOutcome Capture(int steps)
    {
        var h = new Fnv();
        var g = Gameplay;
        h.Int(g.score); h.Int(g.coinsPerRun); h.Int(g.speed); h.Bool(g.continueUsedUp);
        h.Int(Bar.currentLevel); h.Bool(Bar.isGameOver); h.Float(Bar.slider.Value); h.Float(Bar.targetProgress);
        h.Float(Marker.angle); h.Float(Marker.angularSpeed); h.Bool(Marker.shouldMove); h.Bool(OnTarget);
        var t = Target.Object;
        h.Float(Target.angle); h.Float(t.Scale.X); h.Bool(Target.shouldMove); h.Bool(Target.firstRun);
        var second = g.tapHere2;
        h.Bool(second.ActiveSelf);
        // A hidden second target is placed anew before it shows again, so where it was last is no
        // part of the state: a run begun with Play Again would otherwise carry the last run's spot.
        var at = second.ActiveSelf ? second.Position : System.Numerics.Vector3.Zero;
        h.Float(at.X); h.Float(at.Y);
        h.Bool(GameOverShown);
        return new RunOutcome(g.score, g.coinsPerRun, Bar.currentLevel, steps, h.Value);
    }

    private struct Fnv()
    {
        public ulong Value = 14695981039346656037UL;

        public void Int(int v)
        {
            for (int i = 0; i < 4; i++) Value = (Value ^ (byte)(v >> (8 * i))) * 1099511628211UL;
        }

        public void Float(float v) => Int(BitConverter.SingleToInt32Bits(v));

        public void Bool(bool v) => Int(v ? 1 : 0);
    }
}
