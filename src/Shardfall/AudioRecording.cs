using Shardfall.Engine;

namespace Shardfall;

/// <summary>
/// The sound options of a run: groups of the mixer muted for the whole run, and the mixed stream
/// written to a WAV file (<c>--audio-out</c>), headless or windowed. The file is complete when the
/// recording is disposed at the end of the run.
/// </summary>
internal sealed class AudioRecording : IDisposable
{
    private readonly Runtime runtime;
    private readonly WavRecorder? recorder;

    private AudioRecording(Runtime runtime, WavRecorder? recorder)
    {
        this.runtime = runtime;
        this.recorder = recorder;
    }

    public static AudioRecording Start(Runtime runtime, GameOptions options)
    {
        foreach (var name in options.MutedGroups)
        {
            var group = runtime.Audio.Mixer.FindGroup(name);
            if (group == null)
            {
                runtime.Log.Warning($"Audio: the mixer has no group '{name}' to mute.");
                continue;
            }

            group.Mute = true;
        }

        WavRecorder? recorder = null;
        if (options.AudioOut is { Length: > 0 } path)
        {
            recorder = new WavRecorder(Path.GetFullPath(path));
            runtime.Audio.Tap = recorder;
        }

        return new AudioRecording(runtime, recorder);
    }

    public void Dispose()
    {
        if (recorder == null)
        {
            return;
        }

        runtime.Audio.Tap = null;
        recorder.Dispose();
        runtime.Log.Print(FormattableString.Invariant($"Audio: wrote {recorder.Frames} frames, peak {recorder.Peak:0.0000}."));
    }
}
