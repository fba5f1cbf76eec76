using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Wrenly.Engine.Routines;
using Wrenly.Engine.Web;
using Wrenly.Host.Bootstrap;
using Wrenly.Host.Download;
using Wrenly.Host.LuaBridge;
using Wrenly.Host.Platform;
using Wrenly.Host.Utilities;
using Wrenly.Lua;

namespace Wrenly.Host;

// The version check against the version servers, and the resource update it may lead to.
public sealed partial class GameManager
{
    public const string UpdateSceneTemplate = "NoBundle/SceneUpdateResource";
    public const string CheckFailedHint = "更新信息获取失败，\n请确认网络状况后，\n点击确定开始重试";
    public const string UpdateFailedHint = "更新失败，请确认网络状况后，\n点击确定开始重试";
    public const string ErrSuffix = "\n点击确定再次尝试获取更新";
    public const string NewPackageHint = "发现新版本，前往更新";
    public const string DownloadFailedHint = "下载失败，请确认网络状况后，\n点击确定开始重试";
    public const string DiskFullHint = HttpFile.DiskFullHint;
    /// <summary>The user's own data: never replaced by a resource update.</summary>
    public const string UserJsonPath = "lua/Json/user.json";
    private const int CheckTimeoutSeconds = 3;
    private const int ManifestTimeoutSeconds = 5;

    /// <summary>Guards <see cref="downloadFiles"/> and <see cref="downloadInfo"/>, which the worker fills.</summary>
    private readonly object m_lock = new();
    /// <summary>Save paths the worker reported complete and verified.</summary>
    private readonly List<string> downloadFiles = [];
    /// <summary>Progress texts the worker reported.</summary>
    private readonly List<string> downloadInfo = [];
    public int[] RandomIndex = [];
    public int curIndex;

    /// <summary>The device's unique identifier sent to the version server; the platform may install its own.</summary>
    [LuaHide] public static Func<string> DeviceUniqueIdentifier { get; set; } = DesktopDeviceId;

    /// <summary>Opens an address in the system browser; the platform may install its own.</summary>
    [LuaHide] public static Action<string> OpenURL { get; set; } = OpenInDesktopBrowser;

    /// <summary>The version check: asks the version servers in random order, then updates or goes on.</summary>
    public IEnumerator OnCheckUpdateResource()
    {
        curIndex = 0;
        Log.Info("AppConst.UpdateMode " + (AppConst.UpdateMode ? "True" : "False"));
        if (!AppConst.UpdateMode)
        {
            OnResourceInited();
            yield break;
        }
        var scene = ShowProgressScene(UpdateSceneTemplate);
        if (scene is null) Log.Error("no template {0} in the packaged resources; checking for updates without progress", UpdateSceneTemplate);
        var errDlg = scene?.instance?.GetComponentInChildren<PSceneDialogSimple>(includeInactive: true);

        var param = VersionQuery();
        Shuffe();
        var url = GetRandomUrl() + param;
        Log.Info("Fetch version update info from cver---->>>" + url);
        yield return CheckUpdate(url, errDlg, param);
    }

    /// <summary>
    /// The query of a version request. Values are percent-encoded: the channel and the device identifier come
    /// from outside and must not add parameters or cut the address.
    /// </summary>
    public string VersionQuery()
    {
        string os = Util.Platform.Platform switch
        {
            RuntimePlatform.Android => "android",
            RuntimePlatform.IPhonePlayer or RuntimePlatform.MacEditor => "ios",
            _ => "pc",
        };
        return "?apkVersion=" + Escape(LOCAL_APK_VERSION.ToString(CultureInfo.InvariantCulture))
             + "&resVersion=" + Escape(LocalResVersion.ToString(CultureInfo.InvariantCulture))
             + "&" + OS_SYSTEM + "=" + Escape(os)
             + "&channel=" + Escape(channel)
             + "&v=" + Escape(TimeStamp())
             + "&uniqueid=" + Escape(DeviceUniqueIdentifier());
    }

    private static string Escape(string value) => Uri.EscapeDataString(value ?? "");

    /// <summary>
    /// The cache-busting stamp of version and resource requests. The pattern is the one the servers have
    /// always seen: year, minutes, day, 12-hour hour, minutes, seconds.
    /// </summary>
    public static string TimeStamp() => Util.Clock.GetLocalNow().ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);

    /// <summary>A fresh random order of the version servers; <see cref="curIndex"/> counts those tried.</summary>
    public void Shuffe()
    {
        var n = AppConst.VersionCheckUrl?.Length ?? 0;
        RandomIndex = new int[n];
        for (var i = 0; i < n; i++) RandomIndex[i] = i;
        for (var i = 0; i < n; i++)
        {
            var j = Util.Rng.Next(0, n);
            (RandomIndex[i], RandomIndex[j]) = (RandomIndex[j], RandomIndex[i]);
        }
    }

    /// <summary>The next version server in the random order.</summary>
    public string GetRandomUrl()
    {
        var urls = AppConst.VersionCheckUrl ?? [];
        if (curIndex >= RandomIndex.Length || RandomIndex[curIndex] >= urls.Length)
            throw new InvalidOperationException("no version server left to try");
        return urls[RandomIndex[curIndex++]];
    }

    /// <summary>One version request and what its answer leads to.</summary>
    public IEnumerator CheckUpdate(string url, PSceneDialogSimple? errDlg, string param)
    {
        Log.Info("CheckUpdate---->>>" + url);
        using var request = WebRequest.Get(url);
        request.timeout = CheckTimeoutSeconds;
        // A version answer is a few fields of JSON; anything longer is not one.
        request.maxBytes = UpdateSettings.MaxVersionAnswerBytes;
        yield return request.SendWebRequest();

        if (request.result != WebRequestResult.Success)
        {
            Log.Error("CheckUpdate: " + request.error);
            if (curIndex < RandomIndex.Length)
            {
                StartCoroutine(CheckUpdate(GetRandomUrl() + param, errDlg, param));
                yield break;
            }
            OpenDialog(errDlg, CheckFailedHint, RestartCheck);
            yield break;
        }

        var body = request.downloadHandler.text ?? "";
        Log.Info("cver response: " + body);
        JsonDocument json;
        try
        {
            json = JsonDocument.Parse(body);
        }
        catch (JsonException)
        {
            OpenDialog(errDlg, UpdateFailedHint, RestartCheck);
            yield break;
        }
        using (json)
        {
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                OpenDialog(errDlg, UpdateFailedHint, RestartCheck);
                yield break;
            }
            if (root.TryGetProperty(VERSION_CHECK_ERROR, out var err))
            {
                OpenDialog(errDlg, TextOf(err) + ErrSuffix, RestartCheck);
                yield break;
            }
            var hasApk = root.TryGetProperty(APK_VERSION, out _);
            var hasApkUrl = root.TryGetProperty(APK_UPDATE_URL, out var apkUrl);
            if (!hasApk)
            {
                if (root.TryGetProperty(RES_UPDATE_URL, out var resUrl))
                {
                    Log.Info("RES_UPDATE_URL---->>>" + TextOf(resUrl));
                    resUpdateUrl = TextOf(resUrl);
                }
                if (root.TryGetProperty(RES_VERSION, out var resVersion))
                {
                    Log.Info("RES_VERSION---->>>" + TextOf(resVersion));
                    serverResVersion = IntOf(resVersion) ?? LocalResVersion;
                }
                if (LocalResVersion < serverResVersion)
                {
                    resUpdateUrl = resUpdateUrl + serverResVersion + "/";
                    StartCoroutine(OnUpdateResource());
                }
                else OnResourceInited();
                yield break;
            }
            if (!hasApkUrl)
            {
                isReview = true;
                OnResourceInited();
                yield break;
            }
            Log.Info("APK_UPDATE_URL---->>>" + TextOf(apkUrl));
            apkUpdateUrl = TextOf(apkUrl);
            OpenDialog(errDlg, NewPackageHint, OpenAppPackage);
        }
    }

    private void RestartCheck() => StartCoroutine(OnCheckUpdateResource());

    /// <summary>
    /// Sends the user to the new app package and quits. Only a web address is opened: the answer comes from
    /// the network, and anything else (a file, a program, another scheme) would be handed to the desktop as is.
    /// </summary>
    private void OpenAppPackage()
    {
        if (IsWebAddress(apkUpdateUrl)) OpenURL(apkUpdateUrl);
        else Log.Error("apkUpdateUrl is not an http or https address, not opened: {0}", apkUpdateUrl);
        Util.ApplicationQuit();
    }

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(u.Host);

    /// <summary>The resource update: fetches the remote manifest, checks every file and downloads what differs.</summary>
    public IEnumerator OnUpdateResource()
    {
        lock (m_lock)
        {
            downloadFiles.Clear();
            downloadInfo.Clear();
        }
        if (!AppConst.UpdateMode)
        {
            OnResourceInited();
            yield break;
        }

        var errDlg = CurrentDialog();
        var data = Util.DataPath;
        var baseUrl = (string.IsNullOrEmpty(resUpdateUrl) ? AppConst.WebUrl : resUpdateUrl) + AppConst.AssetDir + "/";
        var v = TimeStamp();
        var fetch = ManifestFetch.Under(baseUrl, v, ManifestTimeoutSeconds);
        Log.Info("LoadUpdate--->>" + fetch.Url);
        yield return fetch.Run();
        if (fetch.Bytes is not { } bytes)
        {
            Log.Error(fetch.Problem ?? "the manifest could not be fetched");
            OpenDialog(errDlg, UpdateFailedHint, RestartUpdate);
            yield break;
        }

        if (!Directory.Exists(data)) Directory.CreateDirectory(data);
        var stage = StagedUpdate.ForResources(data);
        _staging = stage;
        var lines = Encoding.UTF8.GetString(bytes).Split('\n');
        var plan = new ManifestCheck.Plan();
        yield return ManifestCheck.Run(lines, stage, baseUrl, v, plan,
            body => facade.SendMessageCommand(NotiConst.UPDATE_CHECK_PROGRESS, body), UserJsonPath);
        facade.SendMessageCommand(NotiConst.UPDATE_CHECK_PROGRESS, "数据校验完成");
        facade.SendMessageCommand(NotiConst.UPDATE_CHECK_PROGRESS, 100);
        yield return Wait.EndOfFrame;

        var queue = plan.Queue;
        var len = queue.Count;
        facade.SendMessageCommand(NotiConst.UPDATE_DOWNLOAD, len);
        yield return Wait.EndOfFrame;

        if (len >= 1 && OnMobileData)
        {
            var view = CurrentUpdateView();
            if (view is null) Log.Warning("no update view to ask about mobile data; downloading {0} files", len);
            else
            {
                view.OpenDlg(len);
                while (OnMobileData && view.userSwitch != PSceneUpdateResource.Continue) yield return Wait.EndOfFrame;
                view.CloseDlg();
            }
        }

        var worker = facade.GetManager<ThreadManager>(ManagerName.Thread);
        if (worker is null && len > 0)
        {
            Log.Error("VerUpdate, no ThreadManager to download with");
            OpenDialog(errDlg, DownloadFailedHint, RestartUpdate);
            yield break;
        }
        worker?.Reset();
        foreach (var (url, local, md5) in queue)
        {
            worker!.AddEvent(new ThreadEvent(NotiConst.UPDATE_DOWNLOAD, url, local, md5), OnThreadCompleted);
            while (!IsDownOK(local))
            {
                if (worker.IsDownloadErr(url))
                {
                    worker.Reset();
                    Log.Error("VerUpdate, fail to download: " + url);
                    // The installed copy is as it was; what was verified stays staged for the next attempt.
                    OpenDialog(errDlg, HttpFile.IsDiskFull(local) ? DiskFullHint : DownloadFailedHint, RestartUpdate);
                    yield break;
                }
                yield return Wait.EndOfFrame;
            }
        }

        yield return Wait.EndOfFrame;
        HttpFile.ClearDownOkList();
        var version = serverResVersion;
        if (!Swap(stage, plan, bytes, version, v => LocalResVersion = v))
        {
            OpenDialog(errDlg, UpdateFailedHint, RestartUpdate);
            yield break;
        }
        _staging = null;
        facade.SendMessageCommand(NotiConst.UPDATE_DOWNLOAD, true);
        lock (m_lock)
        {
            downloadFiles.Clear();
            downloadInfo.Clear();
        }
        OnResourceInited();
    }

    /// <summary>
    /// Swaps the verified staged files in and records the version. A failure before the journal is written leaves
    /// the installed copy as it was; after it, the next start finishes the swap.
    /// </summary>
    private static bool Swap(StagedUpdate stage, ManifestCheck.Plan plan, byte[] manifest, int? version, Action<int>? record)
    {
        try
        {
            stage.Commit(plan.Changed, manifest, version, record);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("the update could not be swapped in: {0}", e.Message);
            return false;
        }
    }

    /// <summary>The staging folder of the update in progress; its paths are shown as the installed ones.</summary>
    private StagedUpdate? _staging;

    private void RestartUpdate() => StartCoroutine(OnUpdateResource());

    private static bool OnMobileData => Util.Services.Reachability == NetworkReachability.ReachableViaCarrierDataNetwork;

    /// <summary>Worker callback (worker thread): keeps progress texts and completed paths for the main thread.</summary>
    public void OnThreadCompleted(NotiData data) => KeepWorkerReport(data);

    public void OnThreadCompleted_NetDirectory(NotiData data) => KeepWorkerReport(data);

    private void KeepWorkerReport(NotiData data)
    {
        lock (m_lock)
        {
            switch (data.evName)
            {
                case NotiConst.UPDATE_PROGRESS:
                    downloadInfo.Add(data.evParam?.ToString() ?? "");
                    break;
                case NotiConst.UPDATE_DOWNLOAD:
                    downloadFiles.Add(data.evParam?.ToString() ?? "");
                    break;
            }
        }
    }

    /// <summary>Main-thread poll of the resource update: shows the latest progress text; true once the file is done.</summary>
    public bool IsDownOK(string file)
    {
        lock (m_lock)
        {
            if (downloadInfo.Count > 0)
            {
                try
                {
                    facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, ShortenProgress(Installed(downloadInfo[0]), Util.DataPath));
                }
                catch (Exception e)
                {
                    Log.Warning("update progress could not be shown: {0}", e.Message);
                }
                downloadInfo.Clear();
            }
            if (!downloadFiles.Contains(file)) return false;
            facade.SendMessageCommand(NotiConst.UPDATE_DOWNLOAD, "下载完成 " + Path.GetFileName(file));
            return true;
        }
    }

    /// <summary>A worker text or path with the staging folder of the running update shown as the installed folder.</summary>
    private string Installed(string text)
    {
        if (_staging is not { } stage) return text;
        const string prefix = "下载 ";
        return text.StartsWith(prefix, StringComparison.Ordinal) ? prefix + stage.InstalledPath(text[prefix.Length..]) : stage.InstalledPath(text);
    }

    /// <summary>
    /// The worker's "下载 " + save path + " " + speed, with the folder taken off the path, so that the line names the
    /// file and its speed ("下载 lua/lua_logic.abpak 120.00 kb/s").
    /// </summary>
    public static string ShortenProgress(string text, string folder)
    {
        const string prefix = "下载 ";
        if (!string.IsNullOrEmpty(folder) && text.StartsWith(prefix + folder, StringComparison.Ordinal))
            return prefix + text[(prefix.Length + folder.Length)..];
        return text;
    }

    /// <summary>Called from Lua: downloads the files of a remote folder's manifest into a local folder.</summary>
    public void UpdateNetDirectory(string url, string localDirectory)
    {
        lock (m_lock)
        {
            downloadFiles.Clear();
            downloadInfo.Clear();
        }
        StartCoroutine(OnUpdateNetDirectory(url, localDirectory));
    }

    private IEnumerator OnUpdateNetDirectory(string url, string localDirectory)
    {
        var baseUrl = (string.IsNullOrEmpty(storyUrl) ? AppConst.WebUrl : storyUrl) + url;
        var data = localDirectory.EndsWith('/') ? localDirectory : localDirectory + "/";
        var v = TimeStamp();
        var fetch = ManifestFetch.Under(baseUrl, v, 0);
        var manifestUrl = fetch.Url;
        Log.Info("LoadUpdate---->>>" + manifestUrl);
        yield return fetch.Run();
        if (fetch.Bytes is not { } bytes)
        {
            Log.Error(fetch.Problem ?? "the folder manifest could not be fetched");
            LuaScripts.UpdateNetDirectory.OnFail(manifestUrl);
            yield break;
        }

        if (!Directory.Exists(data)) Directory.CreateDirectory(data);
        var stage = StagedUpdate.ForFolder(Util.DataPath, data);
        _staging = stage;
        var plan = new ManifestCheck.Plan();
        foreach (var line in Encoding.UTF8.GetString(bytes).Split('\n'))
            if (line.Length > 0) ManifestCheck.QueueIfChanged(line, stage, baseUrl, v, plan);
        var queue = plan.Queue;
        yield return Wait.EndOfFrame;

        var worker = facade.GetManager<ThreadManager>(ManagerName.Thread);
        if (worker is null && queue.Count > 0)
        {
            Log.Error("UpdateNetDirectory, no ThreadManager to download with");
            LuaScripts.UpdateNetDirectory.OnFail(manifestUrl);
            yield break;
        }
        worker?.Reset();
        LuaScripts.UpdateNetDirectory.OnAllStart(queue.Count);
        foreach (var (fileUrl, local, md5) in queue)
        {
            worker!.AddEvent(new ThreadEvent(NotiConst.UPDATE_DOWNLOAD, fileUrl, local, md5), OnThreadCompleted_NetDirectory);
            while (!IsDownOK_NetDirectory(local))
            {
                if (worker.IsDownloadErr(fileUrl))
                {
                    worker.Reset();
                    LuaScripts.UpdateNetDirectory.OnFail(manifestUrl);
                    yield break;
                }
                yield return Wait.EndOfFrame;
            }
        }

        yield return Wait.EndOfFrame;
        HttpFile.ClearDownOkList();
        if (!Swap(stage, plan, bytes, null, null))
        {
            LuaScripts.UpdateNetDirectory.OnFail(manifestUrl);
            yield break;
        }
        _staging = null;
        lock (m_lock)
        {
            downloadFiles.Clear();
            downloadInfo.Clear();
        }
        LuaScripts.UpdateNetDirectory.OnAllComplete();
    }

    /// <summary>Main-thread poll of a folder download: hands progress and completed files to the scripts.</summary>
    public bool IsDownOK_NetDirectory(string file)
    {
        lock (m_lock)
        {
            if (downloadInfo.Count > 0)
            {
                var text = downloadInfo[0];
                downloadInfo.RemoveAt(0);
                LuaScripts.UpdateNetDirectory.OnProgress(ShortenProgress(Installed(text), Util.DataPath));
            }
            if (!downloadFiles.Contains(file)) return false;
            var k = Util.DataPath.Length;
            var shown = Installed(file);
            LuaScripts.UpdateNetDirectory.OnDownload("======downloading ok>>" + (shown.Length >= k ? shown[k..] : shown));
            return true;
        }
    }

    private PSceneDialogSimple? CurrentDialog() =>
        EngineObject.IsAlive(curScene?.instance) ? curScene!.instance!.GetComponentInChildren<PSceneDialogSimple>(includeInactive: true) : null;

    private PSceneUpdateResource? CurrentUpdateView() =>
        EngineObject.IsAlive(curScene?.instance) ? curScene!.instance!.GetComponentInChildren<PSceneUpdateResource>(includeInactive: true) : null;

    /// <summary>Opens a progress scene's dialog with a hint whose OK runs <paramref name="onOk"/>; without one the failure is only logged.</summary>
    private static void OpenDialog(PSceneDialogSimple? dialog, string hint, Action onOk)
    {
        if (dialog is null || !EngineObject.IsAlive(dialog))
        {
            Log.Error(hint);
            return;
        }
        dialog.OpenDlg("", hint, "", onOk);
    }

    private static string TextOf(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : e.GetRawText();

    private static int? IntOf(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number when e.TryGetInt32(out var n) => n,
        JsonValueKind.String when int.TryParse(e.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
        _ => null,
    };

    /// <summary>A stable identifier of this machine that does not reveal the machine id itself.</summary>
    private static string DesktopDeviceId()
    {
        string seed;
        try { seed = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : Environment.MachineName; }
        catch (IOException) { seed = Environment.MachineName; }
        catch (UnauthorizedAccessException) { seed = Environment.MachineName; }
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(AppConst.AppName + ":" + seed)));
    }

    private static void OpenInDesktopBrowser(string url)
    {
        try
        {
            // No shell: the address is one argument, whatever it contains.
            using var p = Process.Start(new ProcessStartInfo("xdg-open") { ArgumentList = { url }, UseShellExecute = false });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("cannot open {0} in a browser: {1}", url, e.Message);
        }
    }
}
