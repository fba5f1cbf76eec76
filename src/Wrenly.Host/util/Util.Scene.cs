using Wrenly.Engine.UI;
using Text = Wrenly.Engine.UI.Text;

namespace Wrenly.Host.Utilities;

public static partial class Util
{
    private static Action<GameObject>? _mouseEnterHandler;

    /// <summary>The descendant at a "/"-separated path below the object; null when there is none.</summary>
    public static GameObject? Child(GameObject? go, string subnode) => Child(go?.transform, subnode);

    public static GameObject? Child(Transform? go, string subnode)
    {
        if (go is null || subnode is null) return null;
        return go.Find(subnode)?.gameObject;
    }

    /// <summary>The same lookup from the object's parent: a sibling or a sibling's descendant. A root has no peers.</summary>
    public static GameObject? Peer(GameObject? go, string subnode) => Peer(go?.transform, subnode);

    public static GameObject? Peer(Transform? go, string subnode) => Child(go?.parent, subnode);

    /// <summary>Destroys every direct child, last first, at the end of the frame as all destroys are.</summary>
    public static void ClearChild(GameObject? go) => ClearChild(go?.transform);

    public static void ClearChild(Transform? go)
    {
        if (go is null) return;
        for (int i = go.childCount - 1; i >= 0; i--) EngineObject.Destroy(go.GetChild(i).gameObject);
    }

    /// <summary>The component of kind T on the descendant at subnode; null when anything on the way is missing.</summary>
    public static T? Get<T>(GameObject? go, string subnode) where T : Component => Get<T>(go?.transform, subnode);

    public static T? Get<T>(Component? go, string subnode) where T : Component
    {
        return Child(go?.transform, subnode)?.GetComponent<T>();
    }

    /// <summary>
    /// A fresh component of kind T, after destroying the ones already there. They go at once, so the object
    /// never draws or answers with the old and the new together.
    /// </summary>
    public static T? Add<T>(GameObject? go) where T : Component, new()
    {
        if (go is null) return null;
        foreach (var old in go.GetComponents<T>()) EngineObject.DestroyImmediate(old);
        return go.AddComponent<T>();
    }

    public static T? Add<T>(Transform? go) where T : Component, new() => Add<T>(go?.gameObject);

    /// <summary>
    /// Plays the scripts' hover sound (UIManager.BtnMouseEnterPlayEffect) when the pointer enters btn while it is
    /// active. All buttons share one handler, and a button is never subscribed twice.
    /// </summary>
    public static void AddMouseEnterSound(GameObject btn)
    {
        ArgumentNullException.ThrowIfNull(btn);
        var handler = _mouseEnterHandler ??= OnBtnMouseEnter;
        var listener = UIEventListener.Get(btn);
        listener.OnMouseEnter.RemoveListener(handler);
        listener.OnMouseEnter.AddListener(handler);
    }

    private static void OnBtnMouseEnter(GameObject go)
    {
        if (go.activeInHierarchy) LuaBridge.LuaScripts.UIManager.BtnMouseEnterPlayEffect();
    }

    /// <summary>
    /// The width in pixels of words in the widget's font, size and style: the sum of the characters' advances.
    /// Control characters draw nothing and add nothing.
    /// </summary>
    public static float CalculateLengthOfMessage(Text text, string? words)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (string.IsNullOrEmpty(words)) return 0f;
        var font = text.font;
        int size = text.fontSize;
        bool bold = text.fontStyle == FontStyle.Bold;
        float total = 0f;
        foreach (var rune in words.EnumerateRunes())
        {
            if (rune.Value < 0x20) continue;
            total += font.Advance(rune.Value, size, bold);
        }
        return total;
    }
}
