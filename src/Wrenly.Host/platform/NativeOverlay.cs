/*
 * Builds question dialogs and toasts from UI objects on one canvas and hands the answers back
 * through callbacks. Ensure finds or creates the object that carries the component; callers then
 * use Ask, Press and Toast on it. Ask keeps the dialog it builds in _dialog, and an answer button
 * clears that field before it runs its callback. Toast keeps its object, text and end time, and
 * Update removes the toast once that time is reached. The two share no state, so a toast can show
 * while a dialog is open.
 */
using System.Numerics;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.UI;

namespace Wrenly.Host.Platform;

/// <summary>
/// What the desktop native layer draws over the app: question dialogs (leave the app, the microphone, the login)
/// and short toasts. It lives on a canvas of its own above every screen and survives scene loads.
/// </summary>
public sealed class NativeOverlay : Behaviour
{
    public const string ObjectName = "NativeOverlay";
    public const float ToastSeconds = 2.5f;

    private static readonly Color Dim = new(0.1f, 0.08f, 0.05f, 0.55f);
    private static readonly Color Card = new(1f, 0.97f, 0.9f, 1f);
    private static readonly Color Ink = new(0.25f, 0.18f, 0.1f, 1f);
    private static readonly Color Primary = new(0.98f, 0.62f, 0.2f, 1f);
    private static readonly Color Secondary = new(0.86f, 0.83f, 0.78f, 1f);

    private GameObject? _dialog;
    private GameObject? _toast;
    private double _toastUntil;

    /// <summary>
    /// The field can still hold an object that was destroyed by something other than Close, so a
    /// null test alone would report a dialog that is gone.
    /// </summary>
    public bool DialogOpen => _dialog is not null && !_dialog.IsDestroyed;
    public string? DialogTitle { get; private set; }
    public string? ToastText => _toast is not null && !_toast.IsDestroyed ? _toastText : null;
    private string? _toastText;

    /// <summary>
    /// Looks the overlay up by object name, so repeated calls in one world share one instance. An
    /// object of that name without the component is not reused; a new one is made beside it.
    /// </summary>
    public static NativeOverlay Ensure(World world)
    {
        var go = world.Find(ObjectName);
        if (go?.GetComponent<NativeOverlay>() is { } found) return found;
        go = world.CreateObject(ObjectName, ui: true);
        EngineObject.DontDestroyOnLoad(go);
        var canvas = go.AddComponent<Canvas>();
        // A screen stays below the overlay as long as its canvas sorts under 30000.
        canvas.sortingOrder = 30000;
        // Scaled as the screens are: the whole 1280x720 design stays visible in any window.
        canvas.referenceResolution = new Vector2(1280, 720);
        canvas.screenMatchMode = CanvasScaleMode.Expand;
        return go.AddComponent<NativeOverlay>();
    }

    /// <summary>
    /// A question with one or two answers; the chosen one runs after the dialog has closed. A new question replaces
    /// one still open.
    /// </summary>
    public void Ask(string title, string body, string yes, Action? onYes, string? no = null, Action? onNo = null)
    {
        // Drops a question still open, together with its buttons. Neither of its callbacks runs,
        // so a caller that waits for an answer gets none when another question replaces its own.
        Close();
        DialogTitle = title;
        var root = Child(gameObject, "Dialog");
        root.rectTransform!.StretchToParent();
        root.AddComponent<Image>().color = Dim; // takes every tap behind the card
        var card = Child(root, "Card");
        Size(card, 720, 380);
        card.AddComponent<Image>().color = Card;
        Label(card, "Title", title, 40, 0, 120, 660, 90);
        Label(card, "Body", body, 28, 0, 10, 660, 130);
        if (no is null)
        {
            AnswerButton(card, "Yes", yes, Primary, 0, onYes);
        }
        else
        {
            // The buttons are 300 wide and their positions 340 apart, which leaves a gap of 40
            // between them. A single answer sits at 0 instead.
            AnswerButton(card, "No", no, Secondary, -170, onNo);
            AnswerButton(card, "Yes", yes, Primary, 170, onYes);
        }
        _dialog = root;
    }

    /// <summary>Presses an answer of the open dialog by its name ("Yes" or "No"), as a tap would.</summary>
    public bool Press(string answer)
    {
        // The path repeats the object names given in Ask ("Card") and to AnswerButton ("Yes",
        // "No"), so renaming one there makes this lookup fail. With no dialog open, or no such
        // answer, the result is false and nothing runs.
        var button = _dialog?.transform.Find("Card/" + answer)?.gameObject.GetComponent<Button>();
        if (button is null) return false;
        button.onClick.Invoke();
        return true;
    }

    public void Toast(string message)
    {
        // One toast shows at a time: a new message replaces the current one at once and starts a
        // full period of its own.
        if (_toast is not null) Destroy(_toast);
        var toast = Child(gameObject, "Toast");
        var rt = toast.rectTransform!;
        // Anchor and pivot both lie at the bottom centre, so the toast's lower edge stays 60 units
        // above the canvas's bottom edge at any window height.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.anchoredPosition = new Vector2(0, 60);
        rt.sizeDelta = new Vector2(820, 84);
        toast.AddComponent<Image>().color = new Color(0.2f, 0.15f, 0.1f, 0.9f);
        var label = Label(toast, "Text", message, 28, 0, 0, 780, 76);
        label.color = Card;
        // Neither the text nor the background takes taps, so controls under a toast stay usable.
        label.raycastTarget = false;
        toast.GetComponent<Image>()!.raycastTarget = false;
        _toast = toast;
        _toastText = message;
        // Unscaled time keeps the toast's life independent of the game's time scale. Shown at
        // 10.0, it is removed in the first Update at or after 12.5.
        _toastUntil = gameObject.World.Time.UnscaledTime + ToastSeconds;
    }

    protected override void Update()
    {
        if (_toast is not null && gameObject.World.Time.UnscaledTime >= _toastUntil)
        {
            Destroy(_toast);
            _toast = null;
            _toastText = null;
        }
    }

    private void Close()
    {
        if (_dialog is not null) Destroy(_dialog);
        _dialog = null;
        DialogTitle = null;
    }

    private void AnswerButton(GameObject card, string name, string text, Color colour, float x, Action? then)
    {
        var go = Child(card, name);
        Size(go, 300, 96);
        go.rectTransform!.anchoredPosition = new Vector2(x, -120);
        go.AddComponent<Image>().color = colour;
        var button = go.AddComponent<Button>();
        var label = Label(go, "Text", text, 32, 0, 0, 290, 90);
        label.raycastTarget = false;
        button.onClick.AddListener(() =>
        {
            // Closing comes first because the callback may call Ask itself. In the other order,
            // Close would destroy the new dialog that the callback had just opened.
            Close();
            then?.Invoke();
        });
    }

    private static GameObject Child(GameObject parent, string name) =>
        parent.World.CreateObject(name, parent.transform, ui: true);

    private static void Size(GameObject go, float w, float h) => go.rectTransform!.sizeDelta = new Vector2(w, h);

    private static Text Label(GameObject parent, string name, string text, int size, float x, float y, float w, float h)
    {
        var go = Child(parent, name);
        Size(go, w, h);
        go.rectTransform!.anchoredPosition = new Vector2(x, y);
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = Ink;
        label.alignment = TextAnchor.MiddleCenter;
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        return label;
    }
}
