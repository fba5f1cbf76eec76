/*
 * Checks two ways in which a start can fail: a script error in Main, and a data folder that
 * another running app holds. The first test packs a broken copy of the content, runs the app
 * in-process, then inspects the dialog, the exit code and the log. The lock is tested between real
 * processes, where the holder is killed, and within one process, where it is released by Dispose.
 * Every test uses its own temporary folder, so the locks and version markers of different tests do
 * not meet.
 */
using Wrenly.App;
using Wrenly.Engine.UI;
using Wrenly.Host;
using Wrenly.Host.Bootstrap;

namespace Wrenly.EndToEnd.Tests;

/// <summary>What a parent sees when the app cannot start, and what the second start on one data folder does.</summary>
[Collection(InProcessApp.Name)]
public class StartFailureTests
{
    private static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create them. CreateDirectory also makes
        // missing parents, which is how the target root itself comes into being. File.Copy refuses
        // to overwrite, so the target must not hold these files yet.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [Fact]
    public void A_lua_error_in_Main_shows_a_friendly_dialog_is_logged_and_ends_with_a_failure_code()
    {
        using var work = new TempDir();
        var content = Path.Combine(work.Path, "content");
        // The script is broken in a copy, so the content that other tests use stays as it is.
        CopyTree(AppRun.Content, content);
        var main = Path.Combine(content, "Lua", "Main.lua");
        // Puts two lines at the top of Main that index a nil local, and the name "lessons" comes
        // back in the logged error below. The replacement depends on the exact text "function
        // Main()": if the script spells it differently nothing changes, and the app starts
        // normally.
        File.WriteAllText(main, File.ReadAllText(main).Replace("function Main()", "function Main()\n    local lessons = nil\n    print(lessons.first)"));
        var app = Path.Combine(work.Path, "app");
        Wrenly.Tools.Pack.Packer.Pack(content, Path.Combine(app, AppSettings.PackagedFolderName));
        var data = Path.Combine(work.Path, "data");

        var settings = AppSettings.Load(["--headless", "--frames", "120", "--app-dir", app, "--data-dir", data, "--no-updates"]);
        int code;
        // The block closes the app before its log file is read below.
        using (var run = new WrenlyApp(settings))
        {
            run.BuildStartScene();
            code = run.Run();
            // Inactive objects are included so that a missing dialog and a hidden one fail in
            // separate assertions.
            var dialog = run.World.Find("GameManager/UITree/Canvas")!.GetComponentInChildren<PSceneDialogSimple>(includeInactive: true);
            Assert.NotNull(dialog);
            Assert.True(dialog!.gameObject.activeInHierarchy);
            Assert.Equal(GameManager.ScriptsFailedTitle, dialog.m_title!.text);
            Assert.Equal(GameManager.ScriptsFailedHint, dialog.m_hint!.text);
            Assert.Equal(GameManager.ScriptsFailedButton, dialog.m_btnText!.text);
            // the packed dialog has the English line; this hint is in both languages already, so it stays empty
            Assert.Equal("", dialog.m_hintEnglish!.text);
            // no progress bar beside it: nothing is being unpacked
            var progress = dialog.transform.parent!.gameObject.GetComponent<PSceneExtractResource>()!;
            Assert.False(progress.mProgressPercent!.gameObject.activeInHierarchy);
            Assert.False(progress.mProgressSlider!.gameObject.activeInHierarchy);

            // OK marks the copy for a fresh extraction and closes the app
            Assert.True(File.Exists(GameManager.VersionMarkerPath));
            // The run is already over and its code taken, so the button is invoked directly. Its
            // effect shows in the deleted marker and the quit request, and cannot alter the exit
            // code checked below.
            dialog.m_okBtn!.onClick.Invoke();
            Assert.False(File.Exists(GameManager.VersionMarkerPath));
            Assert.True(run.World.QuitRequested);
        }
        Assert.Equal(WrenlyApp.ExitScriptsFailed, code);
        var log = File.ReadAllText(Path.Combine(data, WrenlyApp.LogFileName));
        Assert.Contains("[error] the app's scripts failed to start: ", log);
        Assert.Contains("attempt to index local 'lessons' (a nil value)", log);
        Assert.Contains("stack traceback:", log);
    }

    [Fact]
    public void A_second_app_on_the_same_data_folder_says_so_and_exits_and_the_lock_goes_with_the_first()
    {
        using var data = new TempDir();
        // The first app is a process of its own, so that it can be killed without any chance to
        // clean up. It gets no --frames limit and keeps the lock until then.
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { AppRun.AppDll, "--headless", "--no-updates", "--app-dir", AppRun.AppDir, "--data-dir", data.Path })
            psi.ArgumentList.Add(a);
        using var first = System.Diagnostics.Process.Start(psi)!;
        try
        {
            using var started = new ManualResetEventSlim();
            // The handler runs on another thread, hence the event. Data is null at the end of the
            // stream, which the comparison with true covers.
            first.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Main: scripts started", StringComparison.Ordinal) == true) started.Set(); };
            // Error output is read and dropped: a redirected pipe that nobody empties could fill
            // up and block the child.
            first.ErrorDataReceived += (_, _) => { };
            first.BeginOutputReadLine();
            first.BeginErrorReadLine();
            Assert.True(started.Wait(TimeSpan.FromSeconds(60)), "the first app did not start");

            var (code, output) = AppRun.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "1", "--no-updates",
                "--app-dir", AppRun.AppDir, "--data-dir", data.Path);
            Assert.Equal(WrenlyApp.ExitDataFolderInUse, code);
            Assert.Contains($"Wrenly is already open on the data folder {data.Path}. Close the other Wrenly first", output);
            Assert.DoesNotContain("Main: scripts started", output);
        }
        finally
        {
            // In the finally block so that a failed assertion leaves no app running. The wait
            // makes sure the process is gone before the folder is opened again.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
        // killed, not closed: the system let go of the lock all the same
        var again = AppRun.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "1", "--no-updates",
            "--app-dir", AppRun.AppDir, "--data-dir", data.Path);
        Assert.Equal(0, again.Code);
    }

    [Fact]
    public void The_lock_is_refused_to_a_second_holder_in_the_same_process_until_released()
    {
        using var data = new TempDir();
        var held = DataFolderLock.TryTake(data.Path);
        Assert.NotNull(held);
        // At this level a refusal is null, not an exception.
        Assert.Null(DataFolderLock.TryTake(data.Path));
        var settings = AppSettings.Load(["--headless", "--frames", "1", "--app-dir", AppRun.AppDir, "--data-dir", data.Path, "--no-updates"]);
        // The app's constructor turns the refusal into an exception, before any scene is built.
        Assert.Throws<DataFolderInUseException>(() => new WrenlyApp(settings));
        held!.Dispose();
        using var next = DataFolderLock.TryTake(data.Path);
        Assert.NotNull(next);
    }
}
