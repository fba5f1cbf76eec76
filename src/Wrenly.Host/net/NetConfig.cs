namespace Wrenly.Host.Net;

/// <summary>
/// Settings of the game-server connection. The RSA key is the one the deployment's server holds the private half
/// of; the default matches the development game server in tools/Wrenly.GameServer.
/// </summary>
public static class NetConfig
{
    /// <summary>The development server's public key (1024-bit, X.509 SubjectPublicKeyInfo in PEM).</summary>
    public const string DefaultRsaPublicKey =
        "-----BEGIN PUBLIC KEY-----\n" +
        "MIGfMA0GCSqGSIb3DQEBAQUAA4GNADCBiQKBgQDEC07Uw4844mW5854lJSWhkzDX\n" +
        "50E3AYzmFIff9XQiOJapbQDLpA0tIdvMlbXG9y6nomTfGIRD49znEFyRTNNLZiQ6\n" +
        "KcUD51JnNNvz4AJWPTmXAks2z0FMcFZjM3rxkkTwhDvxOtIWk/TENCD5ybZUhDZx\n" +
        "79ITUu5XWTWwei1oDwIDAQAB\n" +
        "-----END PUBLIC KEY-----";

    /// <summary>Default bound on bytes held while waiting for a frame's delimiter.</summary>
    public const int DefaultMaxPendingBytes = 4 * 1024 * 1024;

    private static string _rsaPublicKey = DefaultRsaPublicKey;
    private static int _maxPendingBytes = DefaultMaxPendingBytes;

    /// <summary>The server's RSA public key; read by the session client when it starts.</summary>
    public static string RSA_PUBLIC_KEY
    {
        get => Volatile.Read(ref _rsaPublicKey);
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            Volatile.Write(ref _rsaPublicKey, value);
        }
    }

    /// <summary>
    /// Pending bytes a connection may hold without seeing a delimiter; a peer that sends more is cut off.
    /// Applies to queues created afterwards.
    /// </summary>
    public static int MAX_PENDING_BYTES
    {
        get => Volatile.Read(ref _maxPendingBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 2048);
            Volatile.Write(ref _maxPendingBytes, value);
        }
    }
}
