using System.Security.Cryptography;
using System.Text;

namespace Wrenly.Host.Bootstrap;

/// <summary>
/// The signature of a manifest: "files.txt.sig" beside "files.txt" holds the base64 text of an RSA-PSS (SHA-256)
/// signature over the manifest's exact bytes. The packer signs with the private key; the app checks with the public
/// key of its settings before it downloads anything the manifest names.
/// </summary>
public static class ManifestSignature
{
    public const string FileName = "files.txt.sig";

    /// <summary>The public half of the development key pair that tools/Wrenly.Pack signs with by default.</summary>
    public const string DevPublicKey = """
        -----BEGIN PUBLIC KEY-----
        MIIBIjANBgkqhkiG9w0BAQEFAAOCAQ8AMIIBCgKCAQEA2SmFY4pMjS3iW+yf2tKC
        Z07xwdYTS5PCiLuJh3X3bKzWwmloINNCPp/3Ju/YZgSPDK5sp+rxCxfEC7/0OFJL
        Wn/TA3+3PXTj2O1G+GXD8l6dQwcL3EXL3DFhD+hCdw3U8KX2HMiiKB5SIWPEGoy/
        YCVMyGlYdEexO6x9yz+qvrAb39i7s2VNXoIROGt0y8F5fgZHVQn6o3hodu0hiG8/
        SRBzYWsqsBgtgofS4KwvxgaG3TjT4VvVDJDxbF3zw2a6nwGxmFIPgZVaO9bRZgYi
        abRJxYZ7BEWN58RyaVBLLUCYKtVNDcDgciFNOoztKPMXQpvw0sUOI1Y08STjCVfg
        EwIDAQAB
        -----END PUBLIC KEY-----
        """;

    /// <summary>The base64 signature text of <paramref name="manifest"/> with a PEM private key.</summary>
    public static string Sign(byte[] manifest, string privateKeyPem)
    {
        using var rsa = RSA.Create();
        rsa.ImportFromPem(privateKeyPem);
        return Convert.ToBase64String(rsa.SignData(manifest, HashAlgorithmName.SHA256, RSASignaturePadding.Pss)) + "\n";
    }

    /// <summary>
    /// True when <paramref name="signature"/> (the text of "files.txt.sig") is a valid signature of
    /// <paramref name="manifest"/> under the PEM public key; false for anything else, malformed input included.
    /// </summary>
    public static bool Verify(byte[] manifest, byte[] signature, string publicKeyPem)
    {
        byte[] sig;
        try { sig = Convert.FromBase64String(Encoding.ASCII.GetString(signature).Trim()); }
        catch (FormatException) { return false; }
        lock (Keys)
        {
            // Parsing the PEM costs more than the check itself; the settings' key is parsed once.
            if (!Keys.TryGetValue(publicKeyPem, out var rsa))
            {
                if (Keys.Count > 8) Clear();
                Keys[publicKeyPem] = rsa = LoadPublicKey(publicKeyPem);
            }
            try { return rsa.VerifyData(manifest, sig, HashAlgorithmName.SHA256, RSASignaturePadding.Pss); }
            catch (CryptographicException) { return false; }
        }
    }

    private static readonly Dictionary<string, RSA> Keys = new(StringComparer.Ordinal);

    private static void Clear()
    {
        foreach (var k in Keys.Values) k.Dispose();
        Keys.Clear();
    }

    /// <summary>A public key from PEM text; throws <see cref="ArgumentException"/> for text that holds none.</summary>
    public static RSA LoadPublicKey(string publicKeyPem)
    {
        var rsa = RSA.Create();
        try { rsa.ImportFromPem(publicKeyPem); }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            rsa.Dispose();
            throw new ArgumentException("the manifest public key is not a PEM RSA public key: " + e.Message, e);
        }
        return rsa;
    }

    /// <summary>A key setting: PEM text as it is, else the path of a PEM file.</summary>
    public static string ReadKeySetting(string value)
    {
        if (value.Contains("-----BEGIN", StringComparison.Ordinal)) return value;
        return File.ReadAllText(value);
    }
}
