using Wrenly.Engine.Audio;

namespace Wrenly.Engine.Web;

/// <summary>Decodes the body into an audio clip (<see cref="AudioClipLoader"/>), off the main thread.</summary>
public sealed class DownloadHandlerAudioClip(AudioType audioType) : DownloadHandler
{
    private AudioClip? _pending;

    public AudioType audioType { get; } = audioType;

    /// <summary>The decoded clip; null before completion or when the request failed.</summary>
    public AudioClip? audioClip { get; private set; }

    private protected override void Process(byte[] body, WebTransfer transfer)
    {
        // The URL's extension helps when the type is not given and the bytes do not say.
        _pending = audioType == AudioType.UNKNOWN
            ? AudioClipLoader.Load(body, transfer.Url)
            : AudioClipLoader.Load(body, audioType, DownloadHandlerTexture.NameOf(transfer.Url));
    }

    internal override void Publish(bool ok)
    {
        audioClip = _pending;
        base.Publish(ok);
    }
}
