/*
 * Exercises the update scene's view in a world of its own, without a game host. The constructor
 * instantiates the repository's real SceneUpdateResource template, and the tests drive the view
 * through facade messages or direct calls, then read back its labels and slider. The facade is
 * static and would carry registrations from one test to the next, so it is reset before the
 * template is instantiated and again once the world is disposed.
 */
using Wrenly.Engine.Resources;
using Wrenly.Engine.Time;
using Wrenly.Host.Bootstrap;
using Wrenly.Host.Tests.Download;

namespace Wrenly.Host.Tests.Bootstrap;

[Collection(UpdateCollection.Name)]
public sealed class UpdateViewTests : IDisposable
{
    private readonly World _world = new(new ManualClock());
    private readonly PSceneUpdateResource _view;

    public UpdateViewTests()
    {
        AppFacade.Reset();
        var dir = Directory.CreateTempSubdirectory("wrenly-view").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "NoBundle"));
        File.Copy(UpdateRig.RepoFile("content/NoBundle/SceneUpdateResource.json"), Path.Combine(dir, "NoBundle", "SceneUpdateResource.json"));
        _world.Resources = new ResourceStore(dir);
        var scene = _world.Resources.Load<Template>(GameManager.UpdateSceneTemplate)!.Instantiate(_world, null, _world.Resources);
        _world.RunFrames(1);
        _view = scene.GetComponentInChildren<PSceneUpdateResource>(includeInactive: true)!;
        // By now the template is loaded and instantiated, so the temporary folder is no longer
        // needed and Dispose has no files to remove.
        Directory.Delete(dir, recursive: true);
    }

    public void Dispose()
    {
        _world.Dispose();
        AppFacade.Reset();
    }

    private static void Send(string name, object? body) => AppFacade.Instance.SendMessageCommand(name, body);

    /// <summary>
    /// Reading all three widgets together makes each assertion also catch a message that changes a
    /// widget it should leave alone.
    /// </summary>
    private (string Text, string Percent, float Slider) State() =>
        (_view.mProgressText!.text, _view.mProgressPercent!.text, _view.mProgressSlider!.value);

    [Fact]
    public void The_template_wires_every_field_and_starts_with_the_panel_hidden()
    {
        Assert.NotNull(_view.mProgressSlider);
        Assert.NotNull(_view.continueBtn);
        Assert.NotNull(_view.stopBtn);
        Assert.NotNull(_view.needNum);
        Assert.False(_view.dlgObj!.activeSelf);
        Assert.NotNull(_view.gameObject.GetComponentInChildren<PSceneDialogSimple>(includeInactive: true)?.m_okBtn);
    }

    [Fact]
    public void Download_messages_move_the_progress()
    {
        // An int body is the file count and starts the progress again; each "下载完成" text then adds
        // one file, so 1 of 4 gives 25% and 3 of 4 gives 75%. A failure text leaves the slider
        // where it was, and true moves it to 1 although three files were counted.
        Send(NotiConst.UPDATE_DOWNLOAD, 4);
        Assert.Equal(("检查版本更新", "开始更新...", 0f), State());

        Send(NotiConst.UPDATE_DOWNLOAD, "下载完成 a.txt");
        Assert.Equal(("下载完成 a.txt", "更新进度 25%", 0.25f), State());
        Send(NotiConst.UPDATE_DOWNLOAD, "下载完成 b.txt");
        Send(NotiConst.UPDATE_DOWNLOAD, "下载完成 c.txt");
        Assert.Equal(("下载完成 c.txt", "更新进度 75%", 0.75f), State());

        Send(NotiConst.UPDATE_DOWNLOAD, "更新失败 网络");
        Assert.Equal(("更新失败 网络", "更新失败,请检测网络环境!", 0.75f), State());

        Send(NotiConst.UPDATE_DOWNLOAD, true);
        Assert.Equal(("更新完成", "即将进入游戏", 1f), State());
    }

    [Theory]
    [InlineData(NotiConst.UPDATE_CHECK_PROGRESS, 37, "", "校验进度 37%", 0.37f)]
    [InlineData(NotiConst.UPDATE_CHECK_PROGRESS, 250, "", "校验进度 250%", 1f)]
    [InlineData(NotiConst.UPDATE_CHECK_PROGRESS, "数据校验 a.txt", "数据校验 a.txt", "", 0f)]
    [InlineData(NotiConst.UPDATE_MESSAGE, "下载 a.txt 12.00 kb/s", "下载 a.txt 12.00 kb/s", "", 0f)]
    [InlineData(NotiConst.UPDATE_DOWNLOAD, null, "", "", 0f)]
    public void Other_messages_set_one_label(string name, object? body, string text, string percent, float slider)
    {
        // Blank labels show which one a message writes: 250 stays "250%" in the text while the
        // slider ends at 1, and a null body changes nothing.
        _view.mProgressText!.text = "";
        _view.mProgressPercent!.text = "";
        _view.mProgressSlider!.value = 0;

        Send(name, body);

        Assert.Equal((text, percent, slider), State());
    }

    [Fact]
    public void A_file_count_of_zero_keeps_the_slider_at_zero()
    {
        // One finished file out of zero would be a division by zero; the expected result is 0%.
        Send(NotiConst.UPDATE_DOWNLOAD, 0);
        Send(NotiConst.UPDATE_DOWNLOAD, "下载完成 a.txt");
        Assert.Equal(("下载完成 a.txt", "更新进度 0%", 0f), State());
    }

    [Fact]
    public void The_panel_shows_the_count_and_continue_closes_it()
    {
        // The second call must neither add to the count nor upset the open panel.
        _view.OpenDlg(3);
        _view.OpenDlg(3);
        Assert.True(_view.IsDlgOpen);
        Assert.Equal("需要下载文件数 3 个", _view.needNum!.text);

        _view.stopBtn!.onClick.Invoke();
        Assert.True(_view.IsDlgOpen);
        Assert.Equal("none", _view.userSwitch);

        _view.continueBtn!.onClick.Invoke();
        Assert.False(_view.IsDlgOpen);
        Assert.Equal("continue", _view.userSwitch);
    }

    [Fact]
    public void A_destroyed_view_receives_nothing()
    {
        EngineObject.Destroy(_view.gameObject);
        _world.RunFrames(1);
        Send(NotiConst.UPDATE_DOWNLOAD, 4);
        // -1 is the total of a view that has received no count, so a 4 here would mean the
        // destroyed view was still registered.
        Assert.Equal(-1f, _view.fileTotal);
    }
}
