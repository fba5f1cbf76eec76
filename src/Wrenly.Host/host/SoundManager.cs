/*
 * Plays one looping background track and one-shot effects through a single AudioSource on the
 * manager's object. Music obeys the canPlay flag its caller passes, while effects read their
 * preference themselves. Loaded clips are kept by path, so a repeated request does not load again.
 */
using Wrenly.Engine.Audio;
using Wrenly.Host.Utilities;

namespace Wrenly.Host;

/// <summary>Background music and sound effects, switched by two persistent preferences.</summary>
public sealed class SoundManager : Manager
{
    public const string BackSoundKey = AppConst.AppPrefix + "BackSound";
    public const string SoundEffectKey = AppConst.AppPrefix + "SoundEffect";

    private AudioSource? audio;
    private readonly Dictionary<string, AudioClip> sounds = new(StringComparer.Ordinal);
    private AudioClip? backSound;

    protected override void Start() => audio = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();

    public AudioClip? LoadAudioClip(string path)
    {
        Log.Info("load clip " + path);
        if (sounds.TryGetValue(path, out var hit)) return hit;
        var clip = gameObject.World.Resources?.Load<AudioClip>(path);
        // A failed load is not stored, so the next request tries again.
        if (clip is not null) sounds[path] = clip;
        return clip;
    }

    /// <summary>
    /// An unset preference reads as 1, so music is on by default.
    /// </summary>
    public bool CanPlayBackSound() => gameObject.World.Prefs.GetInt(BackSoundKey, 1) == 1;
    public bool CanPlaySoundEffect() => gameObject.World.Prefs.GetInt(SoundEffectKey, 1) == 1;

    public void PlayBacksound(string name, bool canPlay)
    {
        audio ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        // The current track is recognised by its clip name inside the requested one: with bgm1
        // current, Sound/bgm1 does not restart it, but Sound/bgm2 goes on to load.
        if (backSound is not null && name.Contains(backSound.name, StringComparison.Ordinal))
        {
            if (!canPlay) StopBack();
            return;
        }
        if (canPlay)
        {
            backSound = LoadAudioClip(name);
            audio.clip = backSound;
            audio.loop = true;
            audio.Play();
        }
        else StopBack();
    }

    private void StopBack()
    {
        audio?.Stop();
        if (audio is not null) audio.clip = null;
        // Forgetting the track lets the same name start again later.
        backSound = null;
        Util.ClearMemory();
    }

    /// <summary>Plays a clip once at a position when sound effects are on.</summary>
    public void Play(AudioClip clip, System.Numerics.Vector3 position)
    {
        if (!CanPlaySoundEffect()) return;
        audio ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        audio.PlayOneShot(clip, 1f);
    }
}
