namespace Wrenly.Tools.GameServer;

/// <summary>The development key pair. Only this server holds the private half; the client ships the public half as its default.</summary>
public static class DevKeys
{
    public const string PrivateKeyPem =
        "-----BEGIN PRIVATE KEY-----\n" +
        "MIICdgIBADANBgkqhkiG9w0BAQEFAASCAmAwggJcAgEAAoGBAMQLTtTDjzjiZbnz\n" +
        "niUlJaGTMNfnQTcBjOYUh9/1dCI4lqltAMukDS0h28yVtcb3LqeiZN8YhEPj3OcQ\n" +
        "XJFM00tmJDopxQPnUmc02/PgAlY9OZcCSzbPQUxwVmMzevGSRPCEO/E60haT9MQ0\n" +
        "IPnJtlSENnHv0hNS7ldZNbB6LWgPAgMBAAECgYEArc84vPoE6PIQLqUG+PfOPUo6\n" +
        "a7Dj6Ni/Ct34+V6s8AoryVqS8fkolXMHZIL2/sf33TflJsadvXMwTsv6xffO++T8\n" +
        "DkYzZDi24qHY9KmIgKaRHQdT5N9hkDcu1CAnkBiKvGeMzu1mS5t8x9958UZXE293\n" +
        "b/nmgkIhQUaWTFZfLsECQQDhQU1OpgaFdvbl515cXXEuw79WeppZ2g6m0SAZ+iDt\n" +
        "6dBLozUiY+j/CkGqOWPDz38Oy+nyjb9pKmq2xU/bVfm1AkEA3s1W8J1OC3ztJovf\n" +
        "EGYBFQIuRX0FjRikWmP5Zv7Si36HBuSO3RYgUigAWiwIXRD7SQb+6EQrIR+ERLf8\n" +
        "mo+lMwJALXcsz28badz1QLpOhX4m1jWUbTQZ64Dj7C/RtuyRsPO8o0ex9dsMsE21\n" +
        "q1IiHOfI0Ye/FMIfnG5/U5zH3ZGg8QJANuTavc/UEcqG149wtyaar6Vo5yAFhR0E\n" +
        "KW0mXrT8BPh4pj8b3+b6saM/avgcW2m6r+R0W5+oDLIqMZAvQZmQtwJAPrh2GQ0j\n" +
        "AruN1mvg5FwHTna/UpUBG+1GPmt2N3UCtD/VFXoze50D5TVKTqvvG1TrQssPHTIL\n" +
        "+sIfsVxl8zcHZQ==\n" +
        "-----END PRIVATE KEY-----";

    /// <summary>
    /// The public half, as the client's default key holds it; derived here so that the key text is written only
    /// in the client's settings.
    /// </summary>
    public static string PublicKeyPem { get; } = PublicHalf(PrivateKeyPem);

    private static string PublicHalf(string privateKeyPem)
    {
        using var rsa = System.Security.Cryptography.RSA.Create();
        rsa.ImportFromPem(privateKeyPem);
        return rsa.ExportSubjectPublicKeyInfoPem();
    }
}
