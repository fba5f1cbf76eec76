using Wrenly.Engine.Core;

namespace Wrenly.Engine.Raylib.Audio;

/// <summary>Sets up sound for a desktop engine: compressed decoders always, output when a device exists.</summary>
public static class RaylibAudio
{
    /// <summary>Registers the MP3/Ogg decoders and gives the engine an output device if one can be opened.</summary>
    public static bool Install(World world)
    {
        RaylibAudioDecoders.Register();
        var device = RaylibAudioDevice.TryOpen();
        if (device is null) return false;
        world.Audio.Device = device;
        return true;
    }
}
