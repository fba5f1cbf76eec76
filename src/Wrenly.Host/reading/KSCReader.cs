/*
 * Drives a reading lesson from loading to playback. LoadKSCAndMusicFile starts a coroutine that
 * decodes the audio, has the parser fill the article and then lays it out. From there _curMode
 * decides what happens: in the locked word-by-word mode the per-frame Tick walks the chain of
 * blocks against the audio clock, while ClickSentence plays one slice of the samples. Both kinds
 * of playback end in OnPlayEnd, which compares its number with _curClickId so that an outdated
 * wait does nothing. WordsReset undoes the display of the mode being left, so it has to run before
 * a new mode is set.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Wrenly.Engine.Audio;
using Wrenly.Engine.Routines;
using Wrenly.Engine.UI;
using Wrenly.Engine.Web;
using Wrenly.Lua;
using Color = Wrenly.Engine.Rendering.Color;

namespace Wrenly.Host.Reading;

/// <summary>
/// The page of a reading lesson: lays a KSC script out as lines of tappable sentences in a vertical scroll view,
/// plays the whole lesson with the words lighting up as they are spoken (following the spoken line page by
/// page), and plays a tapped sentence alone from its slice of the lesson's samples.
/// </summary>
public sealed partial class KSCReader : Behaviour
{
    /// <summary>
    /// The same red as the default colorRed: hex 33 is 51, and 51 / 255 is 0.2.
    /// </summary>
    public const string RED_OPEN = "<color=#ff3333ff>";
    public const string RED_CLOSE = "</color>";
    public const string LOG_PLAY_END = ": normal play end reset";
    public const string LOG_NO_SENTENCE = "not found sentence, id :";

    // Scene objects of the view; a screen may read and replace them.
    [LuaHide] public GameObject? _kscView;
    [LuaHide] public GameObject? _vl;
    [LuaHide] public GameObject? _hlTemplate;
    [LuaHide] public GameObject? _textTemplate;
    [LuaHide] public GameObject? _playBtn;
    [LuaHide] public GameObject? _pauseBtn;
    [LuaHide] public GameObject? _replayBtn;
    [LuaHide] public GameObject? _gotoBtn;
    /// <summary>Sentence 1 is the title and always bold.</summary>
    [LuaHide] public bool _boldTitle;

    public Color colorRed = new(1f, 0.2f, 0.2f, 1f);
    /// <summary>
    /// Marks a sentence already heard alone; colorBlack marks one that was not.
    /// </summary>
    public Color colorBlue = new(0f, 0.6f, 1f, 1f);
    public Color colorBlack = new(0.4f, 0.4f, 0.4f, 1f);

    [NotCloned] private readonly KscParser _parser = new();
    [NotCloned] private Article _article = new();
    /// <summary>
    /// Start of the chain linked through nextWB, from which each replay sets out.
    /// </summary>
    [NotCloned] private WordBlock? _headWB;
    [NotCloned] private AudioClip? _audioClip;
    /// <summary>
    /// Samples of the whole lesson with the channels interleaved; SentenceSlice gives index ranges
    /// into it.
    /// </summary>
    [NotCloned] private float[] _audioClipDatasOrigin = [];
    [NotCloned] private AudioSource? _audioSrc;
    [NotCloned] private ScrollRect? _sr;
    [NotCloned] private Action<string>? _onErr;
    [NotCloned] private Action? _onWholePlayEnd;
    [NotCloned] private Action? _onSentencePlayEnd;
    [NotCloned] private float _viewHeight;
    /// <summary>
    /// The list's resting height, taken at layout; page offsets are added to it when the list is
    /// scrolled.
    /// </summary>
    [NotCloned] private float _vlInitY;
    [NotCloned] private int _hlCount;
    [NotCloned] private float _hlHeight;
    /// <summary>
    /// Rising offsets of the first line of each page, so the page search can run from the end and
    /// stop at the first match.
    /// </summary>
    [NotCloned] private readonly List<float> _pageLineYs = [];
    [NotCloned] private ReadMode _curMode;
    /// <summary>
    /// Zero means no sentence is playing, which works because sentence ids begin at 1.
    /// </summary>
    [NotCloned] private int _curPlayingSentenceId;
    /// <summary>
    /// Number of the latest playback. A wait keeps the number it started with and gives up when the
    /// two differ.
    /// </summary>
    [NotCloned] private int _curClickId;
    /// <summary>
    /// The real time at which the audio would have stood at zero, so Now() minus this is the
    /// reading position.
    /// </summary>
    [NotCloned] private float _beginTInWordByWord;
    /// <summary>
    /// The block being spoken. While reading, either this or _silenceNextWB is set; both are null
    /// once the last block has ended.
    /// </summary>
    [NotCloned] private WordBlock? _curWBInWordByWord;
    [NotCloned] private WordBlock? _silenceNextWB;
    /// <summary>
    /// The value -1 matches no page and so forces the next page check to move the list.
    /// </summary>
    [NotCloned] private int _curPageIdx;
    [NotCloned] private Routine? _wholeEndWait;
    [NotCloned] private Routine? _loading;
    [NotCloned] private Text? _samplePiece;
    [NotCloned] private bool _bound;

    [NotCloned] public bool isLoadOk;
    [NotCloned] public bool isListenAll;

    public Article article => _article;
    public WordBlock? headWB => _headWB;
    public AudioClip? audioClip => _audioClip;
    public ReadMode curMode => _curMode;
    public int curPageIdx => _curPageIdx;
    public IReadOnlyList<float> pageLineYs => _pageLineYs;
    public int hlCount => _hlCount;
    public float hlHeight => _hlHeight;
    public WordBlock? curWBInWordByWord => _curWBInWordByWord;
    public WordBlock? silenceNextWB => _silenceNextWB;
    public AudioSource? audioSource => _audioSrc;

    /// <summary>Seconds into the lesson audio as the highlight sees them (word-by-word modes only).</summary>
    public float ReadingTime => CurrentReadingTime();

    protected override void Start() => Bind();

    // Finds the player and the scroll control and binds the controls; also done on the first load.
    private void Bind()
    {
        // Both Start and the first load come here; a second pass would add the listeners again and
        // run each action twice per press.
        if (_bound) return;
        _bound = true;
        _audioSrc = gameObject.GetComponentInChildren<AudioSource>(true);
        OnPress(_playBtn, WordByWordPlay);
        OnPress(_pauseBtn, WordByWordPause);
        OnPress(_replayBtn, WordByWordReplay);
        _sr = _kscView?.GetComponent<ScrollRect>();
        if (_sr is not null)
        {
            _viewHeight = (_sr.viewport ?? _sr.gameObject.EnsureRect()).rect.height;
            _sr.onBeginDrag.AddListener(WordByWordLockToFree);
        }
    }

    /// <summary>
    /// A missing object or one without a Button is passed over, so a view may lack some of the
    /// controls.
    /// </summary>
    private static void OnPress(GameObject? go, Action action)
    {
        if (go?.GetComponent<Button>() is { } b) b.onClick.AddListener(action);
    }

    /// <summary>Starts loading: the audio is decoded, the script parsed and laid out. Returns at once.</summary>
    public void LoadKSCAndMusicFile(string kscContent, string musicPath, Action<string>? onErr, Action? onWholePlayEnd, Action? onSentencePlayEnd)
    {
        Bind();
        _onErr = onErr;
        _onWholePlayEnd = onWholePlayEnd;
        _onSentencePlayEnd = onSentencePlayEnd;
        _loading = StartCoroutine(LoadFiles(kscContent ?? "", musicPath ?? ""));
    }

    public bool IsListenAll() => isListenAll;

    public bool IsClickAllSentences() => _article.IsAllClicked();

    /// <summary>Sentences that have words.</summary>
    public int SentenceCount() => Sentences().Count(s => s.fragments.Count > 0);

    /// <summary>Sentences with words that were heard alone to their end.</summary>
    public int HeardSentenceCount() => Sentences().Count(s => s.fragments.Count > 0 && s.isClicked);

    /// <summary>Stops every wait and the audio; texts and colours stay as they are.</summary>
    public void Close()
    {
        // This ends a load in progress as well as the end waits, so no old wait is left to match
        // when _curClickId goes back to 0 below.
        StopAllCoroutines();
        _loading = null;
        _wholeEndWait = null;
        _audioSrc?.Stop();
        if (_sr is not null) _sr.inertia = true;
        SetMode(ReadMode.None);
        _curPlayingSentenceId = 0;
        _curClickId = 0;
        _beginTInWordByWord = 0;
        _curWBInWordByWord = null;
        _silenceNextWB = null;
        _curPageIdx = 0;
    }

    private IEnumerator LoadFiles(string kscContent, string musicPath)
    {
        using (var request = WebRequest.GetAudioClip("file://" + musicPath, AudioType.MPEG))
        {
            request.SendWebRequest();
            yield return WebRequests.WaitFor(request);
            _audioClip = (request.downloadHandler as DownloadHandlerAudioClip)?.audioClip;
            if (_audioClip is null)
            {
                // Without the sound there is nothing to read along with.
                Log.Error("lesson audio {0} not loaded: {1}", musicPath, request.error ?? "no clip");
                LoadError($"the lesson's sound cannot be played: {musicPath}: {request.error ?? "no sound in the file"}");
                yield break;
            }
        }
        // The count of samples is per channel: 2 seconds of stereo at 44100 Hz are 88200 samples
        // and 176400 values.
        _audioClipDatasOrigin = new float[_audioClip.samples * _audioClip.channels];
        _audioClip.GetData(_audioClipDatasOrigin, 0);
        // A stopped parse has already been reported through LoadError, so the load just ends. A
        // partial one is reported too, but what was built is still laid out.
        var result = _parser.Parse(kscContent, _audioClip.length, _article, LoadError, ref _headWB);
        if (result == KscParseResult.Stopped) yield break;
        FitForView();
        _loading = null;
    }

    private void LoadError(string message)
    {
        Log.Error("{0}", message);
        _onErr?.Invoke(message);
        _playBtn?.SetActive(false);
    }

    internal IEnumerable<Sentence> Sentences() => _article.paragraphs.SelectMany(p => p.sentences);

    /// <summary>
    /// Searches the article in order; an unknown id is logged and gives null, which callers have to
    /// handle.
    /// </summary>
    public Sentence? GetSentence(int sentenceId)
    {
        foreach (var s in Sentences())
            if (s.id == sentenceId) return s;
        Log.Error(LOG_NO_SENTENCE + "{0}", sentenceId);
        return null;
    }

    /// <summary>
    /// Colours the whole boxes and leaves their text alone. The colour to go back to depends on
    /// IsClicked, so isClicked must be set before the red is taken off.
    /// </summary>
    public void SentenceToRed(Sentence? s, bool red)
    {
        if (s is null) return;
        var baseColor = s.IsClicked() ? colorBlue : colorBlack;
        foreach (var f in s.fragments)
            if (f.box is { } box) box.color = red ? colorRed : baseColor;
    }

    /// <summary>
    /// Rebuilds the text of the whole sentence so that it is red from its start through wb. For the
    /// blocks "The ", "cat " and "sat" with wb at "cat ", the red tags enclose "The cat " and "sat"
    /// stays in the base colour. With red false the tags are left out.
    /// </summary>
    public void WordBlockToRed(WordBlock wb, bool red)
    {
        var f = wb.belongToFrag;
        if (f is null) return;
        var s = f.belongToSentence;
        if (f.box is { } own) own.color = s.IsClicked() ? colorBlue : colorBlack;
        var bold = _boldTitle && s.id == 1;
        var closed = false;
        var sb = new StringBuilder();
        foreach (var frag in s.fragments)
        {
            sb.Clear();
            if (bold) sb.Append("<b>");
            if (red && !closed) sb.Append(RED_OPEN);
            foreach (var b in frag.words)
            {
                sb.Append(b.word);
                if (red && ReferenceEquals(b, wb))
                {
                    sb.Append(RED_CLOSE);
                    closed = true;
                }
            }
            // Each fragment has its own text box, so a line that ends before wb is reached must
            // close its tag here, and the next line opens a new one.
            if (red && !closed) sb.Append(RED_CLOSE);
            if (bold) sb.Append("</b>");
            if (frag.box is { } box) box.text = sb.ToString();
        }
    }

    private string PlainText(Sentence s, Fragment f)
    {
        var sb = new StringBuilder();
        var bold = _boldTitle && s.id == 1;
        if (bold) sb.Append("<b>");
        foreach (var b in f.words) sb.Append(b.word);
        if (bold) sb.Append("</b>");
        return sb.ToString();
    }

    public void WordByWordReplay()
    {
        if (!isLoadOk || _audioSrc is null || _audioClip is null) return;
        // Runs while _curMode still names the earlier playback, because the reset chooses what to
        // restore by it.
        WordsReset();
        Show(_pauseBtn, true);
        Show(_replayBtn, true);
        Show(_playBtn, false);
        SetMode(ReadMode.WordByWordLock);
        _beginTInWordByWord = Now();
        _curPageIdx = 0;
        _curWBInWordByWord = null;
        _silenceNextWB = _headWB;
        // Without this, movement left over from a drag could carry the list away from the line
        // being read.
        if (_sr is not null) _sr.inertia = false;
        if (_vl?.rectTransform is { } vl) vl.anchoredPosition = new Vector2(vl.anchoredPosition.X, _vlInitY);
        _audioSrc.clip = _audioClip;
        _audioSrc.time = 0;
        _audioSrc.Play();
        BeginPlayingCoroutine(_audioClip.length);
    }

    public void WordByWordPlay()
    {
        // Resuming needs a paused reading; from any other mode the lesson starts again from the
        // beginning.
        if (_curMode != ReadMode.WordByWordLockPause || _audioSrc is null || _audioClip is null)
        {
            WordByWordReplay();
            return;
        }
        SetMode(ReadMode.WordByWordLock);
        Show(_playBtn, false);
        Show(_pauseBtn, true);
        Show(_replayBtn, true);
        // Moves the origin so that the pause is not counted: at real time 100 with the audio at 12
        // it becomes 88, and 100 - 88 is 12 again.
        _beginTInWordByWord = Now() - _audioSrc.time;
        WordByWordFreeToLock();
        _audioSrc.UnPause();
        BeginPlayingCoroutine(_audioClip.length - _audioSrc.time);
    }

    public void WordByWordPause()
    {
        SetMode(ReadMode.WordByWordLockPause);
        Show(_playBtn, true);
        Show(_pauseBtn, false);
        Show(_replayBtn, true);
        _audioSrc?.Pause();
        // The wait counts real time and would run out during the pause; resuming starts a new one
        // for the rest of the clip.
        CancelWholeEndWait();
    }

    public void ClickSentence(int sentenceId)
    {
        WordsReset();
        SetMode(ReadMode.SingleSentence);
        var s = GetSentence(sentenceId);
        if (s is null || _audioClip is null || _audioSrc is null) return;
        SentenceToRed(s, true);
        // Remembered so that WordsReset can find the sentence and take the red off.
        _curPlayingSentenceId = sentenceId;
        var (first, end) = SentenceSlice(s);
        if (end <= first) return;
        var clip = AudioClip.FromSamples("a", new ReadOnlySpan<float>(_audioClipDatasOrigin, first, end - first), _audioClip.channels, _audioClip.frequency);
        _audioSrc.PlayOneShot(clip);
        _curClickId++;
        // The wait is the length of the slice: 176400 values / 2 channels / 44100 Hz are 2
        // seconds.
        StartCoroutine(OnPlayEnd(_curClickId, (float)((double)(end - first) / _audioClip.channels / _audioClip.frequency), s));
    }

    /// <summary>The sentence's values [first, end) in the interleaved samples of the lesson, on whole frames.</summary>
    public (int First, int End) SentenceSlice(Sentence s)
    {
        // Times become indexes by their share of the total: with 10 seconds in 882000 values,
        // second 2 falls at 176400. Without samples or a total length the slice is empty.
        int n = _audioClipDatasOrigin.Length;
        float total = _article.totalS;
        if (n == 0 || total <= 0) return (0, 0);
        var first = (int)Math.Floor(s.beginS / total * n);
        var end = (int)Math.Ceiling(s.endS / total * n);
        // Whole frames only: a slice that began on a right-hand value would play the channels swapped.
        int channels = _audioClip?.channels ?? 1;
        // With two channels a start of 7 moves back to 6 and an end of 9 moves on to 10, while an
        // end of 10 stays.
        first -= first % channels;
        end += (channels - end % channels) % channels;
        first = Math.Clamp(first, 0, n);
        // Bounded below by first, so the length is never negative even when the end time lies
        // before the begin time.
        end = Math.Clamp(end, first, n);
        return (first, end);
    }

    /// <summary>
    /// The length is in seconds of real time from now, so it has to be called as the audio starts
    /// or resumes.
    /// </summary>
    private void BeginPlayingCoroutine(float length)
    {
        CancelWholeEndWait();
        _curClickId++;
        _wholeEndWait = StartCoroutine(OnPlayEnd(_curClickId, length, null));
    }

    private void CancelWholeEndWait()
    {
        if (_wholeEndWait is null) return;
        StopCoroutine(_wholeEndWait);
        _wholeEndWait = null;
    }

    /// <summary>
    /// Waits out a playback and then finishes it; a null sentence stands for the whole lesson.
    /// </summary>
    private IEnumerator OnPlayEnd(int clickId, float time, Sentence? s)
    {
        yield return new WaitForSecondsRealtime(time);
        // A new tap does not stop the wait of the sentence before it. If that one holds 5 and the
        // tap made the number 6, it ends here without marking anything heard.
        if (_curClickId != clickId) yield break;
        Log.Info("{0}" + LOG_PLAY_END, _curMode);
        // Cleared first so that the reset below does not try to stop the very routine it is called
        // from.
        if (s is null) _wholeEndWait = null;
        if (s is not null)
        {
            // Set before the reset, which then paints the sentence blue instead of its unheard
            // colour.
            s.isClicked = true;
            _onSentencePlayEnd?.Invoke();
        }
        else
        {
            isListenAll = true;
            _onWholePlayEnd?.Invoke();
        }
        WordsReset();
    }

    /// <summary>
    /// Stops the sound and returns the view to rest according to the mode being left: word-by-word
    /// reading changed the texts, a single sentence changed the colours.
    /// </summary>
    public void WordsReset()
    {
        _audioSrc?.Stop();
        CancelWholeEndWait();
        Show(_playBtn, true);
        Show(_pauseBtn, false);
        Show(_replayBtn, false);
        if (_curMode is ReadMode.WordByWordLock or ReadMode.WordByWordLockPause)
        {
            foreach (var s in Sentences())
                foreach (var f in s.fragments)
                    if (f.box is { } box) box.text = PlainText(s, f);
            _beginTInWordByWord = 0;
            _curWBInWordByWord = null;
            _silenceNextWB = null;
        }
        else if (_curMode == ReadMode.SingleSentence && _curPlayingSentenceId > 0)
        {
            SentenceToRed(GetSentence(_curPlayingSentenceId), false);
            _curPlayingSentenceId = 0;
        }
        SetMode(ReadMode.None);
        if (_sr is not null) _sr.inertia = true;
    }

    protected override void Update() => Tick();

    /// <summary>The per-frame step of word-by-word reading: at most one block starts or ends, then the page follows.</summary>
    internal void Tick()
    {
        if (_curMode != ReadMode.WordByWordLock) return;
        var t = CurrentReadingTime();
        // Two states alternate: waiting for a block to begin, or waiting for the current one to
        // end. With blocks at 1.0 and 1.4, each 0.4 long, the first lights up at 1.0; the first
        // tick from 1.4 on ends it, and the tick after that lights the second.
        if (_silenceNextWB is { } next)
        {
            if (t >= next.beginS)
            {
                _curWBInWordByWord = next;
                WordBlockToRed(next, true);
                _silenceNextWB = null;
            }
        }
        else if (_curWBInWordByWord is { } cur && t >= cur.beginS + cur.durationS)
        {
            var following = cur.nextWB;
            // Within a sentence the red is left standing, as the next block redraws it one block
            // longer. It is removed when the sentence changes or the chain ends.
            if (following is null || SentenceId(following) != SentenceId(cur)) WordBlockToRed(cur, false);
            _silenceNextWB = following;
            _curWBInWordByWord = null;
        }
        WordByWordGotoCurPage();
    }

    // Benchmarks drive the tick at chosen audio times without a frame loop.
    internal void TickAt(float audioTime)
    {
        if (_audioSrc is { } src) src.time = audioTime;
        Tick();
    }

    private static int SentenceId(WordBlock wb) => wb.belongToFrag?.belongToSentence.id ?? 0;

    // The player's position while it holds the lesson, so the highlight never runs ahead of what is heard;
    // past the end of the clip the real-time clock carries on from the same origin.
    private float CurrentReadingTime()
    {
        if (_audioSrc is { } src && _audioClip is not null && ReferenceEquals(src.clip, _audioClip) && (src.isPlaying || src.isPaused))
            return src.time;
        return Now() - _beginTInWordByWord;
    }

    public void WordByWordGotoCurPage()
    {
        // The block still to come is preferred, so the page turns in the pause before its first
        // word is spoken.
        var wb = _silenceNextWB ?? _curWBInWordByWord;
        var line = wb?.belongToFrag?.box?.transform.parent;
        if (line is not RectTransform hl) return;
        var y = hl.anchoredPosition.Y;
        int page = -1;
        float offset = 0;
        for (var i = _pageLineYs.Count - 1; i >= 0; i--)
        {
            // Lines further down have a lower y, hence the sign change. With pages at 0, 100 and
            // 200, a line at -150 belongs to page 1. The small margin absorbs float rounding.
            if (_pageLineYs[i] - 0.0001f <= -y)
            {
                page = i;
                offset = _pageLineYs[i];
                break;
            }
        }
        // While the page stays the same, the list is not moved.
        if (page == _curPageIdx) return;
        if (_vl?.rectTransform is { } vl) vl.anchoredPosition = new Vector2(vl.anchoredPosition.X, offset + _vlInitY);
        _curPageIdx = page;
    }

    /// <summary>
    /// Called when a drag begins. Reading pauses if there are at least two pages; with fewer it
    /// carries on.
    /// </summary>
    public void WordByWordLockToFree()
    {
        if (_curMode is not (ReadMode.WordByWordLock or ReadMode.WordByWordLockPause)) return;
        if (_sr is not null) _sr.inertia = true;
        Log.Info("to free");
        if (_pageLineYs.Count >= 2) WordByWordPause();
    }

    public void WordByWordFreeToLock()
    {
        SetMode(ReadMode.WordByWordLock);
        if (_sr is not null) _sr.inertia = false;
        Log.Info("to lock");
        // Forces the move even when the page is the one last shown, since the learner may have
        // scrolled away from it.
        _curPageIdx = -1;
        WordByWordGotoCurPage();
    }

    private void SetMode(ReadMode mode)
    {
        if (_curMode != mode) Log.Info("read mode {0} -> {1}", _curMode, mode);
        _curMode = mode;
    }

    private float Now() => (float)gameObject.World.Time.RealtimeSinceStartup;

    private static void Show(GameObject? go, bool on) => go?.SetActive(on);
}
