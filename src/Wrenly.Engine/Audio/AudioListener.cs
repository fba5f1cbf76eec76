namespace Wrenly.Engine.Audio;

/// <summary>Master volume and pause of the engine running on this thread (see <see cref="AudioSystem"/>).</summary>
public static class AudioListener
{
    public static float volume
    {
        get => World.Current.Audio.ListenerVolume;
        set => World.Current.Audio.ListenerVolume = value;
    }

    public static bool pause
    {
        get => World.Current.Audio.ListenerPaused;
        set => World.Current.Audio.ListenerPaused = value;
    }
}
