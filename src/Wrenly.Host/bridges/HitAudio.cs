namespace Wrenly.Host.Bridges;

/// <summary>A hit sound from the native sound pool, at the media volume times <see cref="GameManager.hitVol"/>.</summary>
public sealed class HitAudio : Behaviour
{
    public const string SoundName = "note_hit.mp3";

    public int soundId;

    protected override void Start()
    {
        soundId = SDKInterface.Instance.loadSound(SoundName);
        // A hit sound on a button sounds on its click.
        gameObject.GetComponent<Wrenly.Engine.UI.Button>()?.onClick.AddListener(PlaySound);
    }

    public void PlaySound()
    {
        // The parent's sound-effects switch silences the taps too.
        if (gameObject.World.Prefs.GetInt(SoundManager.SoundEffectKey, 1) != 1) return;
        var sdk = SDKInterface.Instance;
        sdk.playSound(soundId, sdk.GetStreamVolume() * GameManager.hitVol);
    }

    protected override void OnDestroy() => SDKInterface.Instance.unloadSound(soundId);
}

/// <summary>Asks the native layer for its login prompt.</summary>
public sealed class SDKTest : Behaviour
{
    public void TestLogin() => SDKInterface.Instance.SDKCall("U3DLogin");
}
