using Ringlet.Runs;

namespace Ringlet.Tests;

/// <summary>
/// Recorded runs kept as files, each with the outcome it must replay to, on any machine. When a
/// change of the rules, the scene's numbers or shapes, or the step order makes one of them fail,
/// raise <see cref="SimulationVersion.Current"/> (older recordings then get a clear refusal) and
/// record them again: RINGLET_WRITE_GOLDENS=1 dotnet test --filter GoldenRunTests
/// </summary>
public class GoldenRunTests
{
    public static TheoryData<string, int, int, int, int, ulong> Goldens => new()
    {
        // name, score, coins earned, level, steps, state hash
        { "short", 5, 5, 0, 389, 10531871764364623542UL },
        { "four-levels", 613, 613, 4, 4523, 15535797719078354076UL },
        { "continue-double", 40, 20, 1, 1139, 9765835394798198699UL },
    };

    [Theory]
    [MemberData(nameof(Goldens))]
    public void Golden_runs_replay_to_their_pinned_outcome(string name, int score, int coins, int level, int steps, ulong hash)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Runs", "golden", name + ".run");
        if (Environment.GetEnvironmentVariable("RINGLET_WRITE_GOLDENS") == "1")
        {
            var made = RunCodec.Encode(Record(name));
            File.WriteAllBytes(path, made);
            File.WriteAllBytes(Path.Combine(SourceFolder(), name + ".run"), made);
        }
        var run = RunCodec.Decode(File.ReadAllBytes(path));
        Assert.Equal(SimulationVersion.Current, run.SimulationVersion);
        var result = RunReplayer.Replay(run);
        Assert.True(result.Verified, result.Reason);
        Assert.Equal(new RunOutcome(score, coins, level, steps, hash), result.Produced);
    }

    /// <summary>The plays behind the golden files.</summary>
    private static RunRecording Record(string name)
    {
        var g = new RecordedGame(name switch { "short" => 11UL, "four-levels" => 12UL, _ => 13UL });
        g.Step(45);
        g.Press("playButton");
        g.Seconds(0.6f);
        switch (name)
        {
            case "short":
                g.PlayUntil(score: 5);
                break;
            case "four-levels":
                g.PlayUntil(level: 4, maxSeconds: 400f);
                break;
            default:
                g.PlayUntil(score: 8);
                g.WatchAd("continueButton");
                g.PlayUntil(score: 20);
                g.WatchAd("doubleScoreButton");
                break;
        }
        g.Recorder.Finish();
        return g.Ended.Single();
    }

    private static string SourceFolder([System.Runtime.CompilerServices.CallerFilePath] string file = "") =>
        Path.Combine(Path.GetDirectoryName(file)!, "golden");
}
