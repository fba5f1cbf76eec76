using System.Collections;
using System.Numerics;
using Wrenly.Engine.Resources;
using Wrenly.Engine.Routines;
using Wrenly.Host.Bootstrap;
using Wrenly.Host.Utilities;
using Wrenly.Lua;

namespace Wrenly.Host;

// First-run extraction of the packaged resources into the data folder, and the hand-over to the version check.
public sealed partial class GameManager
{
    public const string ExtractSceneTemplate = "NoBundle/SceneExtractResource";
    public const string InitFailedTitle = "错误";
    public const string InitFailedHint = "初始化失败，点击确定后尝试修复";
    public const string InitFailedButton = "确定";
    public const string ScriptsFailedTitle = "出了点小问题";
    public const string ScriptsFailedHint =
        "Wrenly 这次没能打开。请点“好的”关上它，再重新打开；它会把课程重新准备好。\n" +
        "Wrenly could not open this time. Tap OK to close it, then open it again: it will set its lessons up afresh.";
    public const string ScriptsFailedButton = "好的 OK";

    /// <summary>Why the app's scripts could not start in this run, or null.</summary>
    public static string? StartFailure { get; private set; }

    /// <summary>How the packaged folder is read: copied on the desktop, requested on Android (the platform installs it).</summary>
    [LuaHide] public static IPackagedContentReader ContentReader { get; set; } = new FolderContentReader();

    /// <summary>The empty file whose presence says the extraction for this client platform version is complete.</summary>
    public static string VersionMarkerPath => Util.DataPath + AppConst.ClientPlartformVersion + ".txt";

    /// <summary>True when the data folder holds a complete extracted copy for this client platform version.</summary>
    public static bool ExtractedCopyPresent()
    {
        var data = Util.DataPath;
        return Directory.Exists(data) && Directory.Exists(data + "lua/") && File.Exists(data + ResourceManifest.FileName)
               && File.Exists(VersionMarkerPath);
    }

    /// <summary>Extracts the packaged resources when the data folder has no complete copy, else goes to the version check.</summary>
    public void CheckExtractResource()
    {
        FinishStoppedSwaps();
        if (ExtractedCopyPresent() || AppConst.DebugMode)
        {
            StartCoroutine(OnCheckUpdateResource());
            return;
        }
        var scene = ShowProgressScene(ExtractSceneTemplate);
        if (scene is null) Log.Error("no template {0} in the packaged resources; extracting without progress", ExtractSceneTemplate);
        StartCoroutine(OnExtractResource());
    }

    /// <summary>An update killed while swapping its files in is finished before anything reads the data folder.</summary>
    private void FinishStoppedSwaps()
    {
        try { StagedUpdate.RecoverAll(Util.DataPath, v => LocalResVersion = v); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("a stopped update could not be finished: {0}", e.Message);
        }
    }

    /// <summary>Loads a progress-scene template, places it over the UI and makes it the current progress scene.</summary>
    private PScene? ShowProgressScene(string template)
    {
        var world = gameObject.World;
        var prefab = world.Resources?.Load<Template>(template);
        if (prefab is null) return null;
        GameObject instance;
        try { instance = prefab.Instantiate(world, resUIParent, world.Resources); }
        catch (TemplateException e)
        {
            Log.Error("progress scene {0} cannot be shown: {1}", template, e.Message);
            return null;
        }
        ResetPrefabRectTrans(instance);
        if (isLocalGames) instance.SetActive(false);
        curScene?.Destroy();
        curScene = new PScene { prefab = null, instance = instance };
        return curScene;
    }

    /// <summary>
    /// Ends the current progress scene's stage but leaves it drawn until something new covers it under the UI
    /// parent (the next progress scene, or the first screen of the scripts), so no empty frame shows in between.
    /// </summary>
    private void HoldProgressScene()
    {
        var held = curScene?.instance;
        curScene = null;
        if (EngineObject.IsAlive(held)) StartCoroutine(ReleaseWhenCovered(held!));
    }

    private static IEnumerator ReleaseWhenCovered(GameObject held)
    {
        var parent = held.transform.parent;
        if (parent is null)
        {
            EngineObject.Destroy(held);
            yield break;
        }
        var before = new HashSet<Transform>();
        for (var i = 0; i < parent.childCount; i++) before.Add(parent.GetChild(i));
        while (EngineObject.IsAlive(held) && !Covered(parent, held.transform, before)) yield return null;
        // Drawn together once, the new screen over the old: then the old one goes.
        yield return Wait.EndOfFrame;
        if (EngineObject.IsAlive(held)) EngineObject.Destroy(held);
    }

    // A child that came after the held scene, is shown and is drawn over it.
    private static bool Covered(Transform parent, Transform held, HashSet<Transform> before)
    {
        for (var i = held.GetSiblingIndex() + 1; i < parent.childCount; i++)
        {
            var t = parent.GetChild(i);
            if (!before.Contains(t) && t.gameObject.activeInHierarchy) return true;
        }
        return false;
    }

    /// <summary>Puts a progress-scene instance under the UI parent so that it fills it.</summary>
    public void ResetPrefabRectTrans(GameObject instance)
    {
        instance.transform.SetParent(resUIParent, worldPositionStays: false);
        instance.transform.localScale = Vector3.One;
        instance.transform.localPosition = Vector3.Zero;
        var rt = instance.rectTransform;
        if (rt is null) return;
        rt.offsetMax = new Vector2(rt.offsetMax.X, 0);
        rt.offsetMin = new Vector2(rt.offsetMin.X, 0);
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition3D = Vector3.Zero;
        rt.anchoredPosition = Vector2.Zero;
    }

    private IEnumerator OnExtractResource()
    {
        var extraction = new ResourceExtraction
        {
            DataPath = Util.DataPath,
            ContentPath = Util.AppContentPath(),
            MarkerPath = VersionMarkerPath,
            Reader = ContentReader,
            Notify = body => facade.SendMessageCommand(NotiConst.UPDATE_EXTRACT, body),
            ResetResVersion = () => LocalResVersion = MainSettings?.minLocalResVersion ?? LOCAL_RES_VERSION,
        };
        yield return extraction.Run();
        HoldProgressScene();
        StartCoroutine(OnCheckUpdateResource());
    }

    /// <summary>Deletes the version marker and starts the bootstrap again, which then extracts afresh.</summary>
    public void ResetResVersion()
    {
        var marker = VersionMarkerPath;
        if (File.Exists(marker)) File.Delete(marker);
        curScene?.Destroy();
        curScene = null;
        CheckExtractResource();
    }

    /// <summary>
    /// The resource failure dialog of the current progress scene; when none is shown (a copy was present and
    /// updates are off) the extraction scene is shown to carry it.
    /// </summary>
    private void OpenResourceInitFailedDialog() => OpenFailureDialog(InitFailedTitle, InitFailedHint, InitFailedButton, ResetResVersion);

    /// <summary>
    /// The scripts failed while starting (an error in Main() or in the entry scripts): logged with the Lua traceback,
    /// and instead of a blank window a dialog says so in words a parent understands. Its OK marks the data folder's
    /// copy for a fresh extraction and closes the app.
    /// </summary>
    private void OnScriptsFailed(Exception e)
    {
        StartFailure = e.Message;
        Log.Error("the app's scripts failed to start: {0}", e is LuaException { LuaTraceback: { } tb } ? e.Message + "\n" + tb : e.Message);
        OpenFailureDialog(ScriptsFailedTitle, ScriptsFailedHint, ScriptsFailedButton, () =>
        {
            var marker = VersionMarkerPath;
            if (File.Exists(marker)) File.Delete(marker);
            gameObject.World.Quit();
        });
    }

    private void OpenFailureDialog(string title, string hint, string button, Action onOk)
    {
        var scene = curScene?.instance;
        if (!EngineObject.IsAlive(scene))
        {
            scene = ShowProgressScene(ExtractSceneTemplate)?.instance;
            // shown only to carry the dialog: a progress bar at 0% beside it would tell of an unpacking that is not running
            if (scene?.GetComponent<PSceneExtractResource>() is { } view)
                foreach (var widget in new Component?[] { view.mProgressSlider, view.mProgressText, view.mProgressPercent })
                    widget?.gameObject.SetActive(false);
        }
        var dialog = scene?.GetComponentInChildren<PSceneDialogSimple>(includeInactive: true);
        if (dialog is null)
        {
            Log.Error(hint);
            return;
        }
        if (!scene!.activeSelf) scene.SetActive(true);
        dialog.OpenDlg(title, hint, button, onOk);
    }
}
