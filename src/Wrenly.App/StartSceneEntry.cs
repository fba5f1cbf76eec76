/*
 * Start subscribes one handler per widget, each echoing the widget's new state into its label,
 * then builds the lesson rows under listContent. Every nullable field is checked before use, so a
 * scene that leaves some unset still runs with the rest. The handlers write only on an event, so
 * until then a label keeps the text it came with.
 */
using Wrenly.Engine.Core;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.UI;

namespace Wrenly.App;

/// <summary>
/// Entry component of the start scene until the scripts take over: wires the demo widgets and fills the
/// lesson list, so that every kind of widget is on screen and answers the pointer.
/// </summary>
public sealed class StartSceneEntry : Behaviour
{
    public Button? button;
    public Text? clickCount;
    public Toggle? toggle;
    public Text? toggleLabel;
    public Slider? slider;
    public Text? sliderValue;
    public RectTransform? listContent;
    public int lessons = 24;

    public int Clicks { get; private set; }

    protected override void Start()
    {
        button?.onClick.AddListener(() =>
        {
            // Counted before the label check, so Clicks and the log line stay right without a
            // label.
            Clicks++;
            if (clickCount is not null) clickCount.text = $"点击次数 Clicks: <color=#f6a623><b>{Clicks}</b></color>";
            Log.Info("button clicked {0} times", Clicks);
        });
        toggle?.onValueChanged.AddListener(on =>
        {
            if (toggleLabel is not null) toggleLabel.text = on ? "声音 Sound: 开 on" : "声音 Sound: 关 off";
        });
        slider?.onValueChanged.AddListener(v =>
        {
            // Rounded to a whole number for display only: 49.6 reads 50.
            if (sliderValue is not null) sliderValue.text = $"音量 Volume: {v:0}";
        });
        if (listContent is not null) FillList(listContent);
    }

    private void FillList(RectTransform content)
    {
        // Counts from 1 because i is also the number shown; zero or fewer lessons adds no rows.
        for (var i = 1; i <= lessons; i++)
        {
            var item = new GameObject($"Lesson{i}", typeof(RectTransform), typeof(Image), typeof(LayoutElement));
            item.transform.SetParent(content, worldPositionStays: false);
            item.GetComponent<Image>()!.color = i % 2 == 0 ? new(0.22f, 0.29f, 0.45f) : new(0.27f, 0.35f, 0.53f);
            item.GetComponent<LayoutElement>()!.preferredHeight = 64;
            var label = new GameObject("Label", typeof(RectTransform), typeof(Text));
            label.transform.SetParent(item.transform, worldPositionStays: false);
            label.rectTransform!.StretchToParent();
            label.rectTransform!.offsetMin = new(20, 0);
            var t = label.GetComponent<Text>()!;
            // i - 1 makes the index zero-based and the remainder wraps it: lesson 12 takes the
            // last word, lesson 13 the first again.
            t.text = $"第 {i} 课  Lesson {i}: {Words[(i - 1) % Words.Length]}";
            t.fontSize = 28;
            t.alignment = TextAnchor.MiddleLeft;
            t.raycastTarget = false;
        }
    }

    /// <summary>
    /// Can change length freely but must not become empty, as FillList divides by its length.
    /// </summary>
    private static readonly string[] Words =
    [
        "苹果 apple", "小猫 cat", "小狗 dog", "太阳 sun", "月亮 moon", "书 book",
        "鱼 fish", "鸟 bird", "树 tree", "花 flower", "水 water", "家 home",
    ];
}
