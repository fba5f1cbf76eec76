/*
 * Boots a host, writes two short WAV files into its resource folder and drives SoundManager
 * through them. Music is observed on the AudioSource beside the manager, as its clip, loop and
 * playing state, while effects are observed as the number of one-shots on that same source.
 */
using Wrenly.Engine.Audio;
using Wrenly.Engine.Resources;
using Wrenly.Host.Tests.LuaBridge;

namespace Wrenly.Host.Tests;

[Collection("facade")]
public class SoundManagerTests
{
    /// <summary>
    /// Writes 800 mono samples at 8000 Hz, which is 0.1 s of sound.
    /// </summary>
    private static void WriteTone(string path)
    {
        var samples = Enumerable.Range(0, 800).Select(i => MathF.Sin(i / 5f) * 0.3f).ToArray();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, WavCodec.EncodePcm16(samples, 1, 8000));
    }

    [Fact]
    public void Background_music_follows_its_switch_and_effects_their_preference()
    {
        using var host = new HostBoot();
        // Must come before the first LoadAudioClip, since this loader turns .wav bytes into clips.
        // The sound names used below carry no extension.
        ResourceStore.RegisterLoader([".wav"], static (bytes, path) => AudioClipLoader.Load(bytes, path));
        WriteTone(Path.Combine(host.Dir, "Sounds", "bgm_home.wav"));
        WriteTone(Path.Combine(host.Dir, "Sounds", "click.wav"));
        var sound = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!;
        var source = sound.GetComponent<AudioSource>()!;

        Assert.True(sound.CanPlayBackSound());
        sound.PlayBacksound("Sounds/bgm_home", true);
        Assert.True(source.isPlaying);
        Assert.True(source.loop);
        Assert.Same(sound.LoadAudioClip("Sounds/bgm_home"), source.clip);

        sound.PlayBacksound("Sounds/bgm_home", true);  // the same clip keeps playing
        Assert.True(source.isPlaying);
        // Passing false stops the music and also clears the clip, even though a name is given.
        sound.PlayBacksound("Sounds/bgm_home", false);
        Assert.False(source.isPlaying);
        Assert.Null(source.clip);

        var click = sound.LoadAudioClip("Sounds/click")!;
        sound.Play(click, default);
        Assert.Equal(1, source.playingOneShots);
        // The preference is read when asked, so writing 0 takes effect without restarting the
        // host.
        host.World.Prefs.SetInt(SoundManager.SoundEffectKey, 0);
        Assert.False(sound.CanPlaySoundEffect());
        // Clears the click that is still counted, so a count of 0 after the next Play can only
        // mean it was refused.
        source.Stop();
        sound.Play(click, default);
        Assert.Equal(0, source.playingOneShots);
        Assert.Null(sound.LoadAudioClip("Sounds/absent"));
    }
}
