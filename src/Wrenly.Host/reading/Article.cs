namespace Wrenly.Host.Reading;

/// <summary>The whole text of a reading lesson: its paragraphs and the length of its audio.</summary>
public sealed class Article
{
    public readonly List<Paragraph> paragraphs = [];

    /// <summary>Length of the lesson audio in seconds, from the decoded clip.</summary>
    public float totalS;

    /// <summary>True when every paragraph is (so an empty article is).</summary>
    public bool IsAllClicked()
    {
        foreach (var p in paragraphs)
            if (!p.IsAllClicked()) return false;
        return true;
    }
}

/// <summary>A block of lines; each paragraph starts on a new display line.</summary>
public sealed class Paragraph
{
    public readonly List<Sentence> sentences = [];

    public bool IsAllClicked()
    {
        foreach (var s in sentences)
            if (!s.IsClicked()) return false;
        return true;
    }
}

/// <summary>The unit a learner taps to hear alone.</summary>
public sealed class Sentence
{
    public readonly List<Fragment> fragments = [];
    public float beginS;
    public float endS;
    /// <summary>1-based number in the whole article; empty sentences are numbered too.</summary>
    public int id;
    /// <summary>Set once the sentence was heard alone to its end.</summary>
    public bool isClicked;

    /// <summary>An empty sentence never keeps the article from being all heard.</summary>
    public bool IsClicked() => fragments.Count == 0 || isClicked;

    public void FillBeginEndS()
    {
        if (fragments.Count == 0 || fragments[0].words.Count == 0) return;
        beginS = fragments[0].words[0].beginS;
        var lastFrag = fragments[^1];
        if (lastFrag.words.Count == 0) return;
        var last = lastFrag.words[^1];
        endS = last.beginS + last.durationS;
    }

    /// <summary>All blocks of the sentence in script order, across its fragments.</summary>
    public IEnumerable<WordBlock> Blocks()
    {
        foreach (var f in fragments)
            foreach (var wb in f.words)
                yield return wb;
    }
}

/// <summary>The part of one sentence that stands on one display line, with the widget that shows it.</summary>
public sealed class Fragment(Sentence belongToSentence)
{
    public readonly List<WordBlock> words = [];
    public Wrenly.Engine.UI.Text? box;
    public readonly Sentence belongToSentence = belongToSentence;
}

/// <summary>The smallest timed unit: usually one word with the space or punctuation after it.</summary>
public sealed class WordBlock
{
    /// <summary>1-based position among all blocks of the script.</summary>
    public int id;
    /// <summary>The text as shown, marks removed (may start with indent or alignment spaces).</summary>
    public string word = "";
    public bool isAlignRightLine;
    public float beginS;
    public float durationS;
    public WordBlock? nextWB;
    public Fragment? belongToFrag;

    public override string ToString() => $"#{id} \"{word}\" {beginS:0.###}+{durationS:0.###}";
}
