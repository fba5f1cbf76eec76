/*
 * Drives the extraction scene's labels and slider from UPDATE_EXTRACT messages, telling what each
 * one means by the type of its body alone. An int is the file count, a bool marks the end, and
 * anything else is the text for one more file. The count has to arrive before the first text,
 * because every step divides by it.
 */
using Wrenly.Engine.UI;

namespace Wrenly.Host.Bootstrap;

/// <summary>The extraction progress scene's view: the slider, the file being unpacked and the percentage.</summary>
public sealed class PSceneExtractResource : View
{
    public const string PercentPrefix = "首次运行需要解压资源，不消耗流量，进度 ";
    public const string DoneText = "解包完成!";

    public Slider? mProgressSlider;
    public Text? mProgressText;
    public Text? mProgressPercent;
    public float fileTotal;
    public int fileNum;

    private static readonly List<string> Messages = [NotiConst.UPDATE_EXTRACT];

    protected override void Start()
    {
        RemoveMessage(this, Messages);
        RegisterMessage(this, Messages);
    }

    protected override void OnDestroy() => RemoveMessage(this, Messages);

    public override void OnMessage(IMessage message)
    {
        switch (message.Body)
        {
            case null:
                return;
            case int total:
                fileTotal = total;
                return;
            case bool:
                if (mProgressText is null) return;
                mProgressText.text = DoneText;
                if (mProgressPercent is not null) mProgressPercent.text = PercentPrefix + "100%";
                return;
            default:
                // Counted before the null check, so the number stays right even while widgets are
                // missing. With fileTotal 8, the third text gives 3 / 8f = 0.375, shown rounded
                // down as 37%.
                fileNum++;
                if (mProgressText is null || mProgressSlider is null) return;
                mProgressText.text = message.Body.ToString() ?? "";
                var value = fileNum / fileTotal;
                mProgressSlider.value = value;
                if (mProgressPercent is not null) mProgressPercent.text = PercentPrefix + (int)Math.Floor(value * 100f) + "%";
                return;
        }
    }
}
