using Wrenly.Engine.UI;

namespace Wrenly.Host.Bootstrap;

/// <summary>The simple dialog inside each progress scene: a title, a hint and one button whose click runs an action.</summary>
public sealed class PSceneDialogSimple : View
{
    public Text? m_title;
    public Text? m_hint;
    /// <summary>The hint's English, under it (the hint itself keeps its fixed text).</summary>
    public Text? m_hintEnglish;
    public Text? m_btnText;
    public Button? m_okBtn;
    public Action? onOk;

    public bool IsOpen => gameObject.activeSelf;

    public void OpenDlg(string? title, string hint, string? btnText, Action? onOk)
    {
        if (!string.IsNullOrEmpty(title) && m_title is not null) m_title.text = title;
        if (m_hint is not null) m_hint.text = hint;
        if (m_hintEnglish is not null) m_hintEnglish.text = DialogEnglish.For(hint);
        if (!string.IsNullOrEmpty(btnText) && m_btnText is not null) m_btnText.text = btnText;
        this.onOk = onOk;
        m_okBtn?.onClick.AddListener(OnClickOk);
        gameObject.SetActive(true);
    }

    private void OnClickOk()
    {
        m_okBtn?.onClick.RemoveAllListeners();
        gameObject.SetActive(false);
        onOk?.Invoke();
    }
}
