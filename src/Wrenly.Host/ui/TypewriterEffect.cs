using Wrenly.Engine.UI;

namespace Wrenly.Host.UI;

/// <summary>
/// Reveals a text one character per interval, inside a colour tag, on the text widget of its own object.
/// </summary>
public sealed class TypewriterEffect : Behaviour
{
    public const float MIN_INTERVAL = 0.02f;

    /// <summary>Seconds between two revealed characters (not a rate, whatever the name says).</summary>
    public float charsPerSecond = 0.2f;
    public string? words;
    public bool isActive;
    public string _color = "";
    public float timer;
    public Text? myText;
    public int currentPos;

    public void SetFontColor(string color) => _color = color ?? "";

    public void StartEffect(string text)
    {
        words = text;
        timer = 0;
        currentPos = 0;
        isActive = true;
    }

    public void OnFinish()
    {
        isActive = false;
        timer = 0;
        currentPos = 0;
    }

    protected override void Start()
    {
        timer = 0;
        isActive = true;
        charsPerSecond = Math.Max(MIN_INTERVAL, charsPerSecond);
        myText = GetComponent<Text>();
        if (myText is not null) myText.text = "";
    }

    protected override void Update()
    {
        if (!isActive || words is null) return;
        timer += gameObject.World.Time.DeltaTime;
        if (timer < charsPerSecond) return;
        timer = 0;
        currentPos = Math.Min(currentPos + 1, words.Length);
        // A character outside the basic plane is two code units: never show half of it.
        if (currentPos < words.Length && char.IsHighSurrogate(words[currentPos - 1])) currentPos++;
        if (myText is not null) myText.text = "<color=" + _color + ">" + words[..currentPos] + "</color>";
        if (currentPos >= words.Length) OnFinish();
    }
}
