using System.Collections;
using Wrenly.Engine.Web;

namespace Wrenly.Host.Bootstrap;

/// <summary>
/// Fetches a store's "files.txt" and its signature "files.txt.sig" and checks both before anything in the
/// manifest is trusted: a final answer that is not 2xx (a redirect loop ends in a 3xx), a body that is not a
/// manifest (an HTML page, an empty answer), a missing signature (unless unsigned stores are allowed) or a
/// signature that does not match the settings' public key refuses the whole manifest.
/// </summary>
public sealed class ManifestFetch
{
    /// <summary>The manifest address (with the time stamp), as it is logged and reported.</summary>
    public required string Url { get; init; }
    public required string SignatureUrl { get; init; }
    /// <summary>Whole seconds for each of the two requests; 0 for none.</summary>
    public int TimeoutSeconds { get; init; }

    /// <summary>The verified manifest; null when it was refused.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>Why the manifest was refused; null when it was accepted.</summary>
    public string? Problem { get; private set; }

    /// <summary>The fetch of the manifest under <paramref name="baseUrl"/> (which ends in "/").</summary>
    public static ManifestFetch Under(string baseUrl, string v, int timeoutSeconds) => new()
    {
        Url = baseUrl + ResourceManifest.FileName + "?v=" + v,
        SignatureUrl = baseUrl + ManifestSignature.FileName + "?v=" + v,
        TimeoutSeconds = timeoutSeconds,
    };

    public IEnumerator Run()
    {
        byte[] manifest;
        using (var request = WebRequest.Get(Url))
        {
            request.timeout = TimeoutSeconds;
            request.maxBytes = UpdateSettings.MaxManifestBytes;
            yield return request.SendWebRequest();
            if (Failure(request) is { } failure)
            {
                Problem = failure;
                yield break;
            }
            manifest = request.downloadHandler.data ?? [];
        }
        if (ResourceManifest.Problem(manifest) is { } bad)
        {
            Problem = "the manifest is refused: " + bad;
            yield break;
        }

        using (var request = WebRequest.Get(SignatureUrl))
        {
            request.timeout = TimeoutSeconds;
            request.maxBytes = UpdateSettings.MaxSignatureBytes;
            yield return request.SendWebRequest();
            if (request.result == WebRequestResult.ProtocolError && request.responseCode == 404)
            {
                if (!UpdateSettings.AllowUnsignedManifests)
                {
                    Problem = "the store serves no " + ManifestSignature.FileName + " and unsigned stores are not allowed";
                    yield break;
                }
                Log.Warning("the manifest {0} is not signed; used because unsigned stores are allowed", Url);
            }
            else if (Failure(request) is { } failure)
            {
                Problem = "the manifest signature could not be fetched: " + failure;
                yield break;
            }
            else if (!Verified(manifest, request.downloadHandler.data ?? []))
            {
                Problem = "the manifest signature does not match the public key of the settings";
                yield break;
            }
        }
        Bytes = manifest;
    }

    private static bool Verified(byte[] manifest, byte[] signature)
    {
        try { return ManifestSignature.Verify(manifest, signature, UpdateSettings.ManifestPublicKey); }
        catch (ArgumentException e)
        {
            Log.Error(e.Message);
            return false;
        }
    }

    /// <summary>Why a finished request gave no usable body; null when it did.</summary>
    private static string? Failure(WebRequest request)
    {
        if (request.result != WebRequestResult.Success) return request.error ?? "the request failed";
        var local = request.url.StartsWith("file://", StringComparison.OrdinalIgnoreCase);
        if (!local && request.responseCode is < 200 or >= 300)
            return $"the store answered {request.responseCode} instead of the file";
        return null;
    }
}
