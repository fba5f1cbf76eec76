namespace Wrenly.Host.Platform.Speech;

/// <summary>The speech engine's takes from the engine's microphone: the default device, mono at 16 kHz, up to a minute.</summary>
public sealed class MicrophoneCapture(World world) : ISpeechCapture
{
    public const int MaxSeconds = 60;

    private Wrenly.Engine.Audio.AudioClip? _clip;

    public bool Available => world.Microphone.devices.Length > 0;

    public void Start() => _clip = world.Microphone.Start(null, false, MaxSeconds, SpeechEvaluator.SampleRate);

    public (float[] Samples, int Channels, int Rate) Stop()
    {
        var mic = world.Microphone;
        var clip = _clip;
        _clip = null;
        if (clip is null) return ([], 1, SpeechEvaluator.SampleRate);
        var frames = mic.IsRecording(null) ? mic.GetPosition(null) : clip.samples;
        mic.End(null);
        // A take that filled the clip stopped by itself; otherwise only what was written counts.
        var samples = clip.SampleData[..Math.Min(clip.SampleData.Length, frames * clip.channels)].ToArray();
        return (samples, clip.channels, clip.frequency);
    }
}
