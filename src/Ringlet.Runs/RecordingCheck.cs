using Ringlet.Platform;

namespace Ringlet.Runs;

/// <summary>The check the host hands the game's watch requests: can this build play the recording?</summary>
public static class RecordingCheck
{
    public static RecordingVerdict Of(byte[] recording)
    {
        if (!RunCodec.TryDecode(recording, out var run, out _)) return RecordingVerdict.Unreadable;
        return SimulationVersion.IsSupported(run!.SimulationVersion) ? RecordingVerdict.Playable : RecordingVerdict.OtherVersion;
    }
}
