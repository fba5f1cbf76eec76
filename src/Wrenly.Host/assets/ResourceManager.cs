using System.Collections;
using Wrenly.Engine.Diagnostics;

namespace Wrenly.Host;

/// <summary>
/// Loads assets from bundles. Until the bundle container lands, initialisation has no manifest to read and
/// succeeds one frame later, the way a manifest load completes, so start-up takes the path it will take
/// with bundles: the callbacks run after every manager exists.
/// </summary>
public sealed class ResourceManager : Manager
{
    public bool Initialized { get; private set; }

    public void Initialize(string manifestName, Action? initOK, Action? initFailed)
    {
        StartCoroutine(LoadManifest(manifestName, initOK));
    }

    private IEnumerator LoadManifest(string manifestName, Action? initOK)
    {
        yield return null;
        Initialized = true;
        Log.Info("ResourceManager: {0} has no bundles yet; assets come from the content folder", manifestName);
        initOK?.Invoke();
    }
}
