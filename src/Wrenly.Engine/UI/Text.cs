using Wrenly.Engine.Rendering;
using Wrenly.Engine.Text;

namespace Wrenly.Engine.UI;

/// <summary>
/// A text widget. Its layout (placed glyphs) is redone only when the text, a setting or the rectangle
/// changes; the layout's key stays the same while the picture does, so backends can keep drawn text.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    [ThreadStatic] private static TextGenerator? _generator;
    private static IGlyphMetrics? _defaultFont;

    private string _text = "";
    private IGlyphMetrics? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1f;
    private bool _supportRichText = true;
    private bool _shrinkToFit = true;
    private int _minFontSize;

    [NotCloned] private TextLayout _layout = new();
    [NotCloned] private int _settingsVersion;
    [NotCloned] private int _layoutVersion = -1;
    [NotCloned] private int _layoutRectVersion = -1;
    [NotCloned] private Rect _layoutRect;
    [NotCloned] private Color32 _layoutColor;
    [NotCloned] private int _prefWidthVersion = -1;
    [NotCloned] private float _prefWidth;
    [NotCloned] private int _prefHeightVersion = -1;
    [NotCloned] private float _prefHeightWidth;
    [NotCloned] private float _prefHeight;

    /// <summary>Font of texts that have none set; without a font file the fallback metrics stand in.</summary>
    public static IGlyphMetrics DefaultFont
    {
        get => _defaultFont ?? FallbackGlyphMetrics.Instance;
        set => _defaultFont = value;
    }

    private static TextGenerator Generator => _generator ??= new TextGenerator();

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            Changed();
        }
    }

    /// <summary>The font in use (the default font when none is set).</summary>
    public IGlyphMetrics font
    {
        get => _font ?? DefaultFont;
        set { if (ReferenceEquals(_font, value)) return; _font = value; Changed(); }
    }

    public int fontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = Math.Max(0, value); Changed(); } }
    public FontStyle fontStyle { get => _fontStyle; set { if (_fontStyle == value) return; _fontStyle = value; Changed(); } }
    public TextAnchor alignment { get => _alignment; set { if (_alignment == value) return; _alignment = value; Changed(); } }
    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set { if (_horizontalOverflow == value) return; _horizontalOverflow = value; Changed(); } }
    public VerticalWrapMode verticalOverflow { get => _verticalOverflow; set { if (_verticalOverflow == value) return; _verticalOverflow = value; Changed(); } }
    public float lineSpacing { get => _lineSpacing; set { if (_lineSpacing == value) return; _lineSpacing = value; Changed(); } }
    public bool supportRichText { get => _supportRichText; set { if (_supportRichText == value) return; _supportRichText = value; Changed(); } }

    /// <summary>
    /// A wrapped text that would lose lines or split a word is set smaller, down to <see cref="minFontSize"/>
    /// (0: half its size, at least 10), rather than cut off.
    /// </summary>
    public bool shrinkToFit { get => _shrinkToFit; set { if (_shrinkToFit == value) return; _shrinkToFit = value; Changed(); } }
    public int minFontSize { get => _minFontSize; set { if (_minFontSize == value) return; _minFontSize = Math.Max(0, value); Changed(); } }

    /// <summary>The size the text is drawn at after shrinking to fit.</summary>
    public float shownFontSize => GetLayout().Size;

    /// <summary>Whether every line shows and no word is split (false: too long for its box even at the smallest size).</summary>
    public bool fits => GetLayout().Fits;

    private void Changed()
    {
        var hadWidth = _prefWidthVersion == _settingsVersion;
        var hadHeight = _prefHeightVersion == _settingsVersion;
        float oldWidth = _prefWidth, oldHeight = _prefHeight, oldHeightAt = _prefHeightWidth;
        _settingsVersion++;
        SetVerticesDirty();
        // Layout reads the preferred sizes; when nobody has read them, or they come out the same (a colour
        // tag moved through a karaoke line), the layout has nothing to redo.
        if (!hadWidth && !hadHeight) return;
        if ((hadWidth && preferredWidth != oldWidth) ||
            (hadHeight && (rectTransform.rect.width != oldHeightAt || preferredHeight != oldHeight)))
            SetLayoutDirty();
    }

    private TextSettings Settings => new()
    {
        Font = font,
        Size = _fontSize,
        Color = vertexColor,
        Bold = _fontStyle == FontStyle.Bold,
        RichText = _supportRichText,
        Alignment = _alignment,
        HorizontalOverflow = _horizontalOverflow,
        VerticalOverflow = _verticalOverflow,
        LineSpacing = _lineSpacing,
        MinSize = !_shrinkToFit ? 0 : _minFontSize > 0 ? _minFontSize : Math.Max(10, _fontSize / 2),
    };

    internal override DrawKind Kind => DrawKind.Text;

    internal override bool StaysInRect => _horizontalOverflow == HorizontalWrapMode.Wrap && _verticalOverflow == VerticalWrapMode.Truncate;

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    /// <summary>The placed glyphs for the current rectangle, laid out again first when stale.</summary>
    public TextLayout GetLayout()
    {
        // Colour changes (own, tint, fade) reach the glyphs too: they go through the vertex colour.
        var rt = rectTransform;
        var color = vertexColor;
        var same = _layoutVersion == _settingsVersion && _layoutColor == color;
        if (same && _layoutRectVersion == rt.RectVersion) return _layout;
        var r = rt.rect;
        if (same && r == _layoutRect)
        {
            _layoutRectVersion = rt.RectVersion;
            return _layout;
        }
        Generator.Populate(_text, Settings, r, _layout);
        _layoutVersion = _settingsVersion;
        _layoutColor = color;
        _layoutRectVersion = rt.RectVersion;
        _layoutRect = r;
        return _layout;
    }

    /// <summary>Width of the widest line, unwrapped.</summary>
    public float preferredWidth
    {
        get
        {
            if (_prefWidthVersion != _settingsVersion)
            {
                _prefWidth = Generator.PreferredWidth(_text, Settings);
                _prefWidthVersion = _settingsVersion;
            }
            return _prefWidth;
        }
    }

    /// <summary>Height of all lines wrapped at the current width.</summary>
    public float preferredHeight
    {
        get
        {
            var w = rectTransform.rect.width;
            if (_prefHeightVersion != _settingsVersion || _prefHeightWidth != w)
            {
                _prefHeight = Generator.PreferredHeight(_text, Settings, w);
                _prefHeightVersion = _settingsVersion;
                _prefHeightWidth = w;
            }
            return _prefHeight;
        }
    }

    public int lineCount => GetLayout().LineCount;

    public float minWidth => 0;
    public float flexibleWidth => -1;
    public float minHeight => 0;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    public override void SetNativeSize()
    {
        var rt = rectTransform;
        rt.SetSizeWithCurrentAnchors(Axis.Horizontal, preferredWidth);
        rt.SetSizeWithCurrentAnchors(Axis.Vertical, preferredHeight);
    }
}
