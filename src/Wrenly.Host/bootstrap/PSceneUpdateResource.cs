/*
 * Turns update messages into progress on the scene and asks for consent before a download.
 * OnMessage picks the handling by message name: check progress is drawn there, download bodies go
 * on to OnDownload, which sorts them by type, and other bodies become the progress text. A
 * download's int total has to come before its file texts, since each text advances fileNum against
 * fileTotal. The panel works apart from the messages: OpenDlg shows it, and the continue button
 * leaves the answer in userSwitch.
 */
using Wrenly.Engine.UI;

namespace Wrenly.Host.Bootstrap;

/// <summary>
/// The update progress scene's view: the check and download progress, the current file and its speed, and the
/// mobile-data panel that asks before a download over the carrier network.
/// </summary>
public sealed class PSceneUpdateResource : View
{
    public const string CheckingText = "检查版本更新";
    public const string StartingText = "开始更新...";
    public const string DoneText = "更新完成";
    public const string EnteringText = "即将进入游戏";
    public const string FailedMark = "更新失败";
    public const string FailedPercent = "更新失败,请检测网络环境!";
    public const string DownloadPercent = "更新进度 ";
    public const string CheckPercent = "校验进度 ";
    public const string Continue = "continue";

    public Slider? mProgressSlider;
    public Text? mProgressText;
    public Text? mProgressPercent;
    public Button? continueBtn;
    public Button? stopBtn;
    /// <summary>The mobile-data confirmation panel.</summary>
    public GameObject? dlgObj;
    public Text? needNum;
    /// <summary>
    /// Negative until the int total arrives; while it is not above zero, OnDownload shows 0%
    /// instead of dividing by it.
    /// </summary>
    public float fileTotal = -1f;
    public int fileNum;
    /// <summary>"continue" once the user agreed to download over mobile data.</summary>
    public string userSwitch = "none";

    private static readonly List<string> Messages = [NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_CHECK_PROGRESS];

    protected override void Start()
    {
        // Removed before it is registered, so that an earlier registration of this view does not
        // leave it handling each message twice.
        RemoveMessage(this, Messages);
        RegisterMessage(this, Messages);
        dlgObj?.SetActive(false);
    }

    protected override void OnDestroy() => RemoveMessage(this, Messages);

    public override void OnMessage(IMessage message)
    {
        var body = message.Body;
        if (body is null) return;
        switch (message.Name)
        {
            case NotiConst.UPDATE_DOWNLOAD:
                OnDownload(body);
                return;
            case NotiConst.UPDATE_CHECK_PROGRESS:
                if (body is int p)
                {
                    // An int body is a percentage: 45 sets the slider to 0.45 and the label to
                    // 45%. Only the slider is clamped; the label prints p as given.
                    if (mProgressSlider is not null) mProgressSlider.value = Math.Clamp(p / 100f, 0f, 1f);
                    SetText(mProgressPercent, CheckPercent + p + "%");
                }
                else SetText(mProgressText, body.ToString());
                return;
            default:
                SetText(mProgressText, body.ToString());
                return;
        }
    }

    private void OnDownload(object body)
    {
        switch (body)
        {
            case int total:
                fileTotal = total;
                SetText(mProgressText, CheckingText);
                if (mProgressSlider is not null) mProgressSlider.value = 0;
                SetText(mProgressPercent, StartingText);
                return;
            // Either bool value means finished; the value itself is not looked at.
            case bool:
                if (mProgressText is null || mProgressSlider is null) return;
                mProgressText.text = DoneText;
                mProgressSlider.value = 1;
                SetText(mProgressPercent, EnteringText);
                Log.Info(DoneText);
                return;
        }
        var text = body.ToString() ?? "";
        // A failure arrives as ordinary text and is told apart only by containing FailedMark.
        // Returning here keeps it from being counted as a file.
        if (text.Contains(FailedMark, StringComparison.Ordinal))
        {
            SetText(mProgressText, text);
            SetText(mProgressPercent, FailedPercent);
            return;
        }
        fileNum++;
        if (mProgressText is null || mProgressSlider is null) return;
        mProgressText.text = text;
        // The second file of three gives 2 / 3f = 0.667, shown rounded down as 66%.
        var value = fileTotal > 0 ? fileNum / fileTotal : 0f;
        mProgressSlider.value = value;
        SetText(mProgressPercent, DownloadPercent + (int)Math.Floor(value * 100f) + "%");
        Log.Info(text);
    }

    /// <summary>Shows the mobile-data panel for <paramref name="len"/> files.</summary>
    public void OpenDlg(int len)
    {
        dlgObj?.SetActive(true);
        SetText(needNum, "需要下载文件数 " + len + " 个");
        // Opened again after a retry: one handler each, not one per opening.
        continueBtn?.onClick.RemoveAllListeners();
        continueBtn?.onClick.AddListener(() =>
        {
            // OpenDlg does not set this back to "none", so an earlier agreement is still there
            // when the panel opens again.
            userSwitch = Continue;
            dlgObj?.SetActive(false);
        });
        stopBtn?.onClick.RemoveAllListeners();
        // Stopping leaves the panel up: nothing is downloaded until the user continues or Wi-Fi returns.
        stopBtn?.onClick.AddListener(static () => { });
    }

    public void CloseDlg() => dlgObj?.SetActive(false);

    /// <summary>
    /// False as well when no panel is assigned.
    /// </summary>
    public bool IsDlgOpen => dlgObj is not null && dlgObj.activeSelf;

    private static void SetText(Text? label, string? text)
    {
        if (label is not null) label.text = text ?? "";
    }
}
