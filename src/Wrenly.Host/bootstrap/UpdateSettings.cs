namespace Wrenly.Host.Bootstrap;

/// <summary>
/// How far the resource update trusts the store, and how much it reads from it. The app sets these from its
/// settings at start; the defaults are the development key and limits that fit the app's own content.
/// </summary>
public static class UpdateSettings
{
    /// <summary>PEM public key that the manifest's signature is checked with.</summary>
    public static string ManifestPublicKey { get; set; } = ManifestSignature.DevPublicKey;

    /// <summary>Whether a store without "files.txt.sig" is accepted (a present but wrong signature never is).</summary>
    public static bool AllowUnsignedManifests { get; set; }

    /// <summary>Largest manifest read, bytes.</summary>
    public static long MaxManifestBytes { get; set; } = 4L << 20;

    /// <summary>Largest answer of a version server read, bytes.</summary>
    public const long MaxVersionAnswerBytes = 64 << 10;

    /// <summary>Largest signature file read, bytes.</summary>
    public const long MaxSignatureBytes = 16 << 10;
}
