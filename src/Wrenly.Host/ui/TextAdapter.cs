using Wrenly.Engine.UI;

namespace Wrenly.Host.UI;

/// <summary>
/// Keeps its text widget from breaking lines at spaces: every ordinary space becomes a no-break space
/// whenever the widget is about to rebuild.
/// </summary>
public sealed class TextAdapter : Behaviour
{
    public const string no_breaking_space = "\u00A0";

    public Text? text;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        text?.RegisterDirtyVerticesCallback(OnTextChanged);
        OnTextChanged();
    }

    protected override void OnDestroy() => text?.UnregisterDirtyVerticesCallback(OnTextChanged);

    private void OnTextChanged()
    {
        var t = text;
        if (t is null) return;
        var s = t.text;
        // Setting the text notifies once more; that notice finds no space and stops.
        if (s is not null && s.Contains(' ')) t.text = s.Replace(" ", no_breaking_space);
    }
}
