using Wrenly.Engine.Core;

namespace Wrenly.Engine.Raylib.Audio;

/// <summary>Sets up sound for a desktop engine: output when a device exists.</summary>
public static class RaylibAudio
{
    /// <summary>Gives the engine an output device if one can be opened. Clips decode with the engine's own decoders.</summary>
    public static bool Install(World world)
    {
        var device = RaylibAudioDevice.TryOpen();
        if (device is null) return false;
        world.Audio.Device = device;
        return true;
    }
}
