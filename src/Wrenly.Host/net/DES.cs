using System.Security.Cryptography;

namespace Wrenly.Host.Net;

/// <summary>
/// The session cipher: DES-CBC with PKCS#7 padding. Every call starts from the vector, so no chaining runs from one
/// message into the next.
/// </summary>
public sealed class DES : IDisposable
{
    private readonly System.Security.Cryptography.DES _desKey = System.Security.Cryptography.DES.Create();
    private byte[] _iv;

    public DES()
    {
        _iv = _desKey.IV;
    }

    public void SetKeyIV(byte[] key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(iv);
        if (iv.Length != 8) throw new ArgumentException("the DES vector is 8 bytes", nameof(iv));
        _desKey.Key = key;
        _iv = iv.ToArray();
    }

    /// <summary>The ciphertext of input; an absent input is enciphered as empty (one block of padding).</summary>
    public byte[] Encrypt(byte[]? input) => _desKey.EncryptCbc(input ?? [], _iv, PaddingMode.PKCS7);

    /// <summary>The plaintext, padding removed; absent for an absent input. A bad length or padding raises.</summary>
    public byte[]? Decrypt(byte[]? input) => input is null ? null : _desKey.DecryptCbc(input, _iv, PaddingMode.PKCS7);

    public byte[] Decrypt(ReadOnlySpan<byte> input) => _desKey.DecryptCbc(input, _iv, PaddingMode.PKCS7);

    /// <summary>Keys the DES standard lists as weak or semi-weak; the platform cipher refuses them.</summary>
    internal static bool IsUnusableKey(ReadOnlySpan<byte> key) =>
        System.Security.Cryptography.DES.IsWeakKey(key.ToArray()) || System.Security.Cryptography.DES.IsSemiWeakKey(key.ToArray());

    public void Dispose() => _desKey.Dispose();
}
