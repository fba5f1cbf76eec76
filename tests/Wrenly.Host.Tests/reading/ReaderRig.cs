/*
 * Builds a small reading screen in a World of its own and drives a KSCReader on it without real
 * time passing. The constructor makes the scroll view, templates, controls and voice, hands most
 * of them to the reader, writes the audio file and runs one frame. A test then calls Load with a
 * script, goes on with RunUntil, and reads the outcome from the reader, the error list, the two
 * end counters and the collected log. Dispose must follow, because the log sink and the folder
 * outlive the world.
 */
using System.Numerics;
using Wrenly.Engine.Audio;
using Wrenly.Engine.Input;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;
using Wrenly.Engine.Web;
using Wrenly.Host.Reading;

namespace Wrenly.Host.Tests.Reading;

/// <summary>
/// A reading view on a manual clock (1/60 s a frame): a scroll view whose line list has the given padding and
/// spacing, line and piece templates, the three controls and a player. Texts use the fallback metrics, so an
/// ASCII character at size 20 is 10 pixels wide. The lesson audio is a stereo WAV written for the test.
/// </summary>
internal sealed class ReaderRig : IDisposable
{
    public const int Rate = 8000;
    public const int FontSize = 20;

    /// <summary>
    /// The random part gives each rig its own folder, so rigs alive at the same time do not
    /// overwrite each other's lesson.wav.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "wrenly-reading-" + Guid.NewGuid().ToString("N")[..12]);

    public ReaderRig(float seconds = 2.5f, float viewWidth = 400, float viewHeight = 100, float lineHeight = 40, float spacing = 0, int padLeft = 0, bool boldTitle = false)
    {
        Directory.CreateDirectory(_dir);
        // The sink is added before the world is created, so messages from its creation are
        // collected too.
        Log.AddSink(LogLines);
        World = new World(Clock);
        World.Screen.SetSize(800, 600);
        World.InputSource = Pointer;
        var canvas = World.CreateObject("Canvas", ui: true).AddComponent<Canvas>();
        var root = Place(World.CreateObject("Reader", canvas.transform, ui: true), 0, 0, viewWidth, viewHeight + 100);

        var view = Place(World.CreateObject("View", root.transform, ui: true), 0, 0, viewWidth, viewHeight);
        view.AddComponent<Image>();
        view.AddComponent<RectMask2D>();
        Scroll = view.AddComponent<ScrollRect>();
        var lines = World.CreateObject("Lines", view.transform, ui: true);
        // Anchored along the top edge with no extra size, the list is as wide as the view, and its
        // top left corner is the fixed point from which it extends.
        var lr = lines.rectTransform!;
        (lr.anchorMin, lr.anchorMax, lr.pivot, lr.sizeDelta) = (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), Vector2.Zero);
        var vlg = lines.AddComponent<VerticalLayoutGroup>();
        vlg.padding = new RectOffset(padLeft, 0, 0, 0);
        vlg.spacing = spacing;
        (vlg.childControlWidth, vlg.childControlHeight, vlg.childForceExpandWidth, vlg.childForceExpandHeight) = (true, true, true, false);
        Scroll.content = lr;

        // Width is not force-expanded here, so pieces keep the width of their text instead of
        // sharing out the line. The template is switched off below so that it does not show
        // itself.
        var line = Place(World.CreateObject("LineTemplate", root.transform, ui: true), 0, 0, viewWidth, lineHeight);
        var hlg = line.AddComponent<HorizontalLayoutGroup>();
        (hlg.childControlWidth, hlg.childControlHeight, hlg.childForceExpandWidth, hlg.childForceExpandHeight) = (true, true, false, true);
        var le = line.AddComponent<LayoutElement>();
        (le.minHeight, le.preferredHeight) = (lineHeight, lineHeight);
        line.SetActive(false);
        var piece = Place(World.CreateObject("PieceTemplate", root.transform, ui: true), 0, 0, 10, lineHeight);
        piece.AddComponent<Text>().fontSize = FontSize;
        piece.AddComponent<Button>();
        piece.AddComponent<LayoutElement>();
        piece.SetActive(false);

        GameObject Control(string name, float x)
        {
            var go = Place(World.CreateObject(name, root.transform, ui: true), x, viewHeight + 10, 80, 60);
            go.AddComponent<Image>();
            go.AddComponent<Button>();
            return go;
        }
        var voice = World.CreateObject("Voice", root.transform);
        voice.AddComponent<AudioSource>().playOnAwake = false;

        // The fields are set before the first frame runs at the end of the constructor. The voice
        // object is not handed over; it is a child of the reader's own object, and the Voice
        // property reads it back from the reader.
        Reader = root.AddComponent<KSCReader>();
        Reader._kscView = view;
        Reader._vl = lines;
        Reader._hlTemplate = line;
        Reader._textTemplate = piece;
        Reader._playBtn = Control("Play", 0);
        Reader._pauseBtn = Control("Pause", 90);
        Reader._replayBtn = Control("Replay", 180);
        Reader._pauseBtn.SetActive(false);
        Reader._replayBtn.SetActive(false);
        Reader._boldTitle = boldTitle;

        // Every value differs from its neighbours, left and right channels too, so a slice shows where it was cut.
        var frames = (int)(seconds * Rate);
        // Two values per frame, left then right. The formula steps through 20011 different values
        // between about -0.5 and 0.5 before it repeats, which takes about 1.25 s; the first two
        // are -0.49998 and -0.104. The product stays within an int up to about 16.9 seconds of
        // audio.
        var samples = new float[frames * 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = ((i * 7919) % 20011 - 10005) / 20011f;
        AudioPath = Path.Combine(_dir, "lesson.wav");
        File.WriteAllBytes(AudioPath, WavCodec.EncodePcm16(samples, 2, Rate));
        World.RunFrames(1);
    }

    public ManualClock Clock { get; } = new();
    public World World { get; }
    public ScriptedPointer Pointer { get; } = new();
    public ScrollRect Scroll { get; }
    public KSCReader Reader { get; }
    public string AudioPath { get; set; }
    public MemoryLogSink LogLines { get; } = new();
    public List<string> Errors { get; } = [];
    public int WholeEnds { get; private set; }
    public int SentenceEnds { get; private set; }

    public AudioSource Voice => Reader.audioSource!;
    public RectTransform Lines => Reader._vl!.rectTransform!;
    public Vector2 ViewCentre => Scroll.gameObject.rectTransform!.WorldRect().center;

    /// <summary>
    /// Positions count from the parent's top left corner with y downwards, hence the minus sign:
    /// (90, 110) becomes an anchored position of (90, -110).
    /// </summary>
    private static GameObject Place(GameObject go, float x, float y, float w, float h)
    {
        var rt = go.rectTransform!;
        (rt.anchorMin, rt.anchorMax, rt.pivot) = (new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        rt.anchoredPosition = new Vector2(x, -y);
        rt.sizeDelta = new Vector2(w, h);
        return go;
    }

    /// <summary>Loads the script with the rig's audio and runs frames until it is laid out or has failed.</summary>
    public void Load(string script)
    {
        Reader.LoadKSCAndMusicFile(script, AudioPath, Errors.Add, () => WholeEnds++, () => SentenceEnds++);
        RunUntil(() => Reader.isLoadOk || Errors.Count > 0, "the lesson loaded");
    }

    /// <summary>
    /// The condition is tested before each frame, so no frame runs if it already holds. The default
    /// limit of 3000 frames is 50 seconds on the manual clock.
    /// </summary>
    public void RunUntil(Func<bool> done, string what, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            // File reads take real time while the frames do not. Without this wait the frame limit
            // could run out before a read has ended.
            if (!WebRequests.For(World).WhenTransfersEnded().Wait(TimeSpan.FromSeconds(30))) throw new Xunit.Sdk.XunitException("a file read never ended");
            World.RunFrames(1);
        }
        throw new Xunit.Sdk.XunitException($"no {what} after {maxFrames} frames");
    }

    public Sentence Sentence(int id) => Reader.article.paragraphs.SelectMany(p => p.sentences).Single(s => s.id == id);

    /// <summary>
    /// The pattern gives false for null as well, so an unset control counts as not shown.
    /// </summary>
    public static bool Shown(Wrenly.Engine.Core.GameObject? go) => go is { activeSelf: true };

    public List<string> Logged(string text) => LogLines.Entries.Where(e => e.Message.Contains(text, StringComparison.Ordinal)).Select(e => e.Message).ToList();

    public void Dispose()
    {
        // The world closes while the sink is still attached, so its last messages are collected.
        // The folder goes last, and one that cannot be deleted because of an IOException is left
        // behind without failing the test.
        World.Dispose();
        Wrenly.Engine.Diagnostics.Log.RemoveSink(LogLines);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

