/*
 * Turns the parsed article into rows of text widgets and works out the scroll offsets at which
 * reading turns a page. FitForView runs once the parser has numbered the sentences, and cuts each
 * sentence into fragments, one for each display line it touches, by measuring its blocks against
 * the viewport width. NewLine and NewPiece clone the templates as it goes. When the rows stand, it
 * measures one piece for the row height, derives the page offsets from it and sets isLoadOk, which
 * lets word-by-word playback begin.
 */
using System.Numerics;
using Wrenly.Engine.UI;
using Wrenly.Host.Utilities;

namespace Wrenly.Host.Reading;

// Layout: every paragraph starts a line, its sentences run on in pieces, a piece breaks where the line is full.
public sealed partial class KSCReader
{
    public void FitForView()
    {
        if (_sr is not null)
        {
            _sr.horizontal = false;
            _sr.vertical = true;
            _sr.movementType = MovementType.Clamped;
        }
        var vlGo = _vl ?? throw new InvalidOperationException("the reading view has no line list (_vl)");
        var vlRect = vlGo.EnsureRect();
        var layout = vlGo.GetComponent<VerticalLayoutGroup>();
        var viewport = _sr is null ? vlRect : _sr.viewport ?? _sr.gameObject.EnsureRect();
        float avail = viewport.rect.width - (layout?.padding.left ?? 0);
        float space = _textTemplate?.GetComponent<Text>() is { } sampleText ? Util.CalculateLengthOfMessage(sampleText, " ") : 0f;

        foreach (var p in _article.paragraphs)
        {
            var line = NewLine(vlGo);
            float used = 0;
            foreach (var s in p.sentences)
            {
                var piece = NewPiece(line, s.id);
                if (s.fragments.Count == 0) continue;
                // The parser leaves a sentence's blocks in its first fragment, so they are copied
                // out before the fragment list is cleared and refilled line by line.
                var blocks = s.fragments[0].words.ToList();
                var frag = new Fragment(s) { box = piece };
                s.fragments.Clear();
                s.fragments.Add(frag);
                foreach (var wb in blocks)
                {
                    float w = Util.CalculateLengthOfMessage(piece, wb.word);
                    if (wb.isAlignRightLine)
                    {
                        // Right alignment is made with leading spaces: with avail 600, a sentence
                        // 200 wide and a space 8 wide, (600 - 200) / 8 gives 50 of them. Rounding
                        // down keeps the padding within the free width.
                        float g = Util.CalculateLengthOfMessage(piece, string.Concat(blocks.Select(b => b.word)));
                        int n = space > 0 ? Math.Max(0, (int)Math.Floor((avail - g) / space)) : 0;
                        wb.word = new string(' ', n) + wb.word;
                        used += w + space * n;
                    }
                    else
                    {
                        used += w;
                        // The sum runs on across the sentences of a paragraph. With avail 600, 580
                        // used and a block of 30, it reaches 610, so the block opens a new line
                        // and used restarts at 30.
                        if (used > avail)
                        {
                            line = NewLine(vlGo);
                            piece = NewPiece(line, s.id);
                            frag = new Fragment(s) { box = piece };
                            s.fragments.Add(frag);
                            used = w;
                        }
                    }
                    piece.text += wb.word;
                    frag.words.Add(wb);
                    wb.belongToFrag = frag;
                }
            }
        }

        // Widths are measured before the bold tags go in below, because the measuring reads the
        // text of the box.
        FixPieceWidths();

        if (_boldTitle && _article.paragraphs.Count > 0 && _article.paragraphs[0].sentences.Count > 0)
            foreach (var f in _article.paragraphs[0].sentences[0].fragments)
                if (f.box is { } box) box.text = "<b>" + box.text + "</b>";

        _vlInitY = vlRect.anchoredPosition.Y;
        if (_sr is not null) _sr.inertia = false;
        // The rebuild has to come before the piece height is read below, since it gives the rects
        // their sizes.
        LayoutRebuilder.ForceRebuildLayoutImmediate(vlRect);
        vlGo.SetActive(false);
        vlGo.SetActive(true);
        if (_sr is not null) _sr.inertia = true;

        float spacing = layout?.spacing ?? 0;
        if (_samplePiece is not null) _hlHeight = spacing + _samplePiece.rectTransform.rect.height;
        _pageLineYs.Clear();
        _pageLineYs.AddRange(PageOffsets(_hlCount, _hlHeight, spacing, _viewHeight));
        vlRect.SetSizeWithCurrentAnchors(Axis.Vertical, _hlHeight * _hlCount);
        isLoadOk = true;
    }

    /// <summary>Page offsets for lines of one height (spacing included) in a viewport: a new page begins at the first line whose lower edge would fall below the current one.</summary>
    public static List<float> PageOffsets(int lines, float lineHeight, float spacing, float viewHeight)
    {
        var pages = new List<float>();
        float bottom = 0;
        for (var i = 0; i < lines; i++)
        {
            float top = lineHeight * i;
            if (top + lineHeight - spacing > bottom)
            {
                pages.Add(top);
                bottom = top + viewHeight;
            }
        }
        return pages;
    }

    // A piece is as wide as its measured words, trailing space included, so that the pieces of a line stand
    // where the line breaks were measured.
    private void FixPieceWidths()
    {
        foreach (var s in Sentences())
            foreach (var f in s.fragments)
                if (f.box?.GetComponent<LayoutElement>() is { } e) e.preferredWidth = Util.CalculateLengthOfMessage(f.box, f.box.text);
    }

    /// <summary>
    /// Each row raises _hlCount, from which the page offsets and the list height are computed.
    /// </summary>
    private GameObject NewLine(GameObject vl)
    {
        var line = Instantiate(_hlTemplate ?? throw new InvalidOperationException("the reading view has no line template (_hlTemplate)"), vl.transform, false);
        line.name = "HL";
        line.SetActive(true);
        _hlCount++;
        return line;
    }

    /// <summary>
    /// The tap handler keeps the id passed in, so sentences need their numbers before layout.
    /// </summary>
    private Text NewPiece(GameObject line, int sentenceId)
    {
        var go = Instantiate(_textTemplate ?? throw new InvalidOperationException("the reading view has no piece template (_textTemplate)"), line.transform, false);
        go.name = "text";
        go.GetComponentInChildren<Button>(true)?.onClick.AddListener(() => ClickSentence(sentenceId));
        var text = go.GetComponent<Text>() ?? go.GetComponentInChildren<Text>(true)
            ?? throw new InvalidOperationException("the piece template has no Text");
        text.text = "";
        go.SetActive(false);
        go.SetActive(true);
        _samplePiece ??= text;
        return text;
    }
}
