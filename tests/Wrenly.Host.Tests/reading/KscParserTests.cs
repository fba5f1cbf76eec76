/*
 * Drives KscParser with script text and checks what comes out: the result, the article, the chain
 * of word blocks and the messages. One class sends whole scripts through the Parse helper, which
 * gathers these outcomes in a Parsed record for the tests to examine. The other works on single
 * lines and holds MatchEntry against a regular expression, on random lines and on chosen ones.
 * Each Parse call has its own parser and error list, and a new article unless one is passed in.
 */
using CsCheck;
using Wrenly.Host.Reading;

namespace Wrenly.Host.Tests.Reading;

/// <summary>The reading script: its lines, entries, marks, messages and the text model built from it.</summary>
public class KscParserTests
{
    private sealed record Parsed(KscParseResult Result, Article Article, WordBlock? Head, List<string> Errors);

    /// <summary>
    /// A message is stored before onErr is called, so it is still in Errors when the handler
    /// throws. Pass an article to see what a parse does to existing content.
    /// </summary>
    private static Parsed Parse(string script, float totalS = 10f, Article? article = null, Action<string>? onErr = null)
    {
        article ??= new Article();
        var errors = new List<string>();
        WordBlock? head = null;
        var result = new KscParser().Parse(script, totalS, article, m => { errors.Add(m); onErr?.Invoke(m); }, ref head);
        return new Parsed(result, article, head, errors);
    }

    // Times are single-precision sums; four decimals are far finer than a frame.
    internal static float R(float t) => MathF.Round(t, 4);

    private static IEnumerable<WordBlock> Chain(WordBlock? head)
    {
        for (var wb = head; wb is not null; wb = wb.nextWB) yield return wb;
    }

    /// <summary>
    /// The piece count is checked before the numbers: '1,,2' splits into three items, so with two
    /// pieces the counts differ, while with three they agree and the empty item gets as far as
    /// number conversion. 2147483648 fails there, being one more than the largest 32-bit integer. A
    /// minus sign or a blank at either end already keeps a line from being an entry.
    /// </summary>
    public static TheoryData<string, string> Errors => new()
    {
        // 1: a line with the key that is not an entry
        { " karaoke.add(0, 0, '[<p><s>a]', '1');", "行应该包含4大块数据, [ karaoke.add(0, 0, '[<p><s>a]', '1');]" },
        { "karaoke.add(0,0, '[<p><s>a]', '1');", "行应该包含4大块数据, [karaoke.add(0,0, '[<p><s>a]', '1');]" },
        { "karaoke.add(0, 0, '[<p><s>a]', '1'); ", "行应该包含4大块数据, [karaoke.add(0, 0, '[<p><s>a]', '1'); ]" },
        { "karaoke.add(-5, 0, '[<p><s>a]', '1');", "行应该包含4大块数据, [karaoke.add(-5, 0, '[<p><s>a]', '1');]" },
        // 2: pieces and durations differ; two commas in a row make an empty third item
        { "karaoke.add(0, 0, '[<p><s>a][b]', '1');", "单词块数量与各个块持续时间的数量不一致, [karaoke.add(0, 0, '[<p><s>a][b]', '1');]" },
        { "karaoke.add(0, 0, '[<p><s>a][b]', '1,,2');", "单词块数量与各个块持续时间的数量不一致, [karaoke.add(0, 0, '[<p><s>a][b]', '1,,2');]" },
        // 3: a number that is not a 32-bit integer (the description after "err: " is the platform's)
        { "karaoke.add(0, 0, '[<p><s>a][b][c]', '1,,2');", "格式错误, 行[karaoke.add(0, 0, '[<p><s>a][b][c]', '1,,2');], err: " },
        { "karaoke.add(2147483648, 0, '[<p><s>a]', '1');", "格式错误, 行[karaoke.add(2147483648, 0, '[<p><s>a]', '1');], err: " },
        { "karaoke.add(0, 0, '[<p><s>a]', '1.5');", "格式错误, 行[karaoke.add(0, 0, '[<p><s>a]', '1.5');], err: " },
        // 4 to 6: misplaced marks, with the block's text (marks removed, an indent kept for 6)
        { "karaoke.add(0, 0, '[<p>Tom ]', '1');", "段落开始必须要有<s>标记, [Tom ]" },
        { "karaoke.add(0, 0, '[<pr>End]', '1');", "段落开始必须要有<s>标记, [End]" },
        { "karaoke.add(0, 0, '[<s>Tom ]', '1');", "单词块所属句子没有<p>标记, [Tom ]" },
        { "karaoke.add(0, 0, '[Tom ]', '1');", "单词块所属句子没有<s>标记, [Tom ]" },
        { "karaoke.add(0, 0, '[<i>Tom ]', '1');", "单词块所属句子没有<s>标记, [    Tom ]" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void A_bad_script_reports_one_message_and_stops(string script, string message)
    {
        // If parsing went on past a rejected line, the entry after it would have no sentence to
        // join, and its own message would make Assert.Single fail.
        var p = Parse("-- a lesson\n" + script + "\nkaraoke.add(0, 0, '[never]', '1');");
        Assert.Equal(KscParseResult.Stopped, p.Result);
        var only = Assert.Single(p.Errors);
        if (message.EndsWith("err: ", StringComparison.Ordinal)) Assert.True(only.StartsWith(message, StringComparison.Ordinal) && only.Length > message.Length, only);
        else Assert.Equal(message, only);
    }

    [Fact]
    public void A_bad_line_leaves_the_article_as_it_was_and_a_misplaced_mark_leaves_what_was_built_unnumbered()
    {
        var article = new Article();
        article.paragraphs.Add(new Paragraph());
        // The first line is good and the second fails on its duration 'x'. The paragraph put in
        // beforehand stays empty, so building waits until the lines have been read.
        Parse("karaoke.add(0, 0, '[<p><s>a]', '1');\nkaraoke.add(0, 0, '[b]', 'x');", article: article);
        Assert.Empty(Assert.Single(article.paragraphs).sentences);

        // Both lines are well formed here, and the misplaced mark comes to light only while
        // building. One paragraph is expected although the article came in with one, and it keeps
        // the blocks placed before the stop.
        var p = Parse("karaoke.add(0, 0, '[<p><s>a ][b ]', '1,1');\nkaraoke.add(5, 0, '[<p>c]', '1');", article: article);
        var sentence = Assert.Single(Assert.Single(p.Article.paragraphs).sentences);
        Assert.Equal(["a ", "b "], sentence.fragments[0].words.Select(w => w.word));
        // Sentences get their ids and times after the blocks are placed. Had that step run, the
        // end would be 0.002, from two blocks of 1 ms each.
        Assert.Equal((0, 0f, 0f), (sentence.id, sentence.beginS, sentence.endS));
    }

    [Fact]
    public void A_failing_error_handler_while_building_becomes_the_general_message_and_parsing_counts_as_partial()
    {
        // Only the first call throws. The parser answers that exception with a second call
        // carrying the general message, which has to get through.
        var calls = 0;
        var p = Parse("karaoke.add(0, 0, '[<s>a]', '1');", onErr: _ => { if (calls++ == 0) throw new InvalidOperationException("the screen broke"); });
        Assert.Equal(KscParseResult.Partial, p.Result);
        Assert.Equal(["单词块所属句子没有<p>标记, [a]", "load kscContent error: the screen broke"], p.Errors);
    }

    [Fact]
    public void The_example_line_gives_four_blocks_two_sentences_and_their_times()
    {
        // The script counts in milliseconds, the model in seconds. Each block starts where the one
        // before it ends: 1.2 + 0.45 = 1.65, then 2.25, then 2.55. A doubled quote becomes one
        // quote.
        var p = Parse("karaoke.add(1200, 3900, '[<p><s>Tom''s ][cat. ][<s>It ][runs.]', '450,600,300,700');", totalS: 4.5f);
        Assert.Equal(KscParseResult.Ok, p.Result);
        Assert.Empty(p.Errors);
        Assert.Equal(4.5f, p.Article.totalS);
        var blocks = Chain(p.Head).ToList();
        Assert.Equal([(1, "Tom's ", 1.2f, 0.45f), (2, "cat. ", 1.65f, 0.6f), (3, "It ", 2.25f, 0.3f), (4, "runs.", 2.55f, 0.7f)],
            blocks.Select(b => (b.id, b.word, R(b.beginS), R(b.durationS))));
        var sentences = Assert.Single(p.Article.paragraphs).sentences;
        // A sentence ends with its last block, so the second one ends at 2.55 + 0.7 = 3.25, and
        // not at the 3.9 seconds given by the entry's second number.
        Assert.Equal([(1, 1.2f, 2.25f), (2, 2.25f, 3.25f)], sentences.Select(s => (s.id, R(s.beginS), R(s.endS))));
        Assert.Equal(["Tom's ", "cat. "], Assert.Single(sentences[0].fragments).words.Select(w => w.word));
        Assert.All(sentences, s => Assert.Same(s, s.fragments[0].belongToSentence));
        Assert.False(p.Article.IsAllClicked());
        sentences[0].isClicked = true;
        sentences[1].isClicked = true;
        Assert.True(p.Article.IsAllClicked());
    }

    [Fact]
    public void Lines_end_at_LF_CR_or_CRLF_and_only_lines_with_the_key_count()
    {
        Assert.Equal(["a", "b", "", "c", "d"], KscParser.ReadLines("a\nb\r\rc\r\nd"));
        // Replace turns the final ')' and line feed into ');', so the last entry is complete and
        // the script stops right after it. An entry without a line end must still be read.
        var p = Parse("-- title\r\n\r\nkaraoke.add(0, 99999, '[<p><s>a ]', '100');\rnot an entry\nkaraoke.add(500, 0, '[b]', '100')\n".Replace(")\n", ");"));
        Assert.Equal(KscParseResult.Ok, p.Result);
        Assert.Equal(["a ", "b"], Chain(p.Head).Select(b => b.word));
    }

    [Fact]
    public void No_entry_at_all_is_an_empty_article_that_counts_as_all_heard()
    {
        var p = Parse("-- nothing to read\n\n");
        Assert.Equal((KscParseResult.Ok, 0, true), (p.Result, p.Article.paragraphs.Count, p.Article.IsAllClicked()));
        Assert.Null(p.Head);
        Assert.Empty(p.Errors);
    }

    /// <summary>
    /// Empty brackets make no block and take no duration, so the second row needs two numbers for
    /// three pieces. Text outside brackets is a block too, with its blanks kept. Durations may
    /// carry blanks or a plus sign.
    /// </summary>
    public static TheoryData<string, string, string[]> Blocks => new()
    {
        { "[<p><s>a][b]c", "1,2,3", ["a", "b", "c"] },
        { "[<p><s>a][]b", "1,2", ["a", "b"] },
        { "[<p><s>it''s ][Tom''s]", "1,2", ["it's ", "Tom's"] },
        { "[<p><s>a ][b ]", " 1 ,+2", ["a ", "b "] },
        { "<p><s>  a  ", "1", ["  a  "] },
        { "[<p>T<s>o<e>m<e> ]", "1", ["Tom "] },
    };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void Blocks_are_cut_at_brackets_with_marks_removed_wherever_they_stand(string text, string durations, string[] words)
    {
        var p = Parse($"karaoke.add(0, 0, '{text}', '{durations}');");
        Assert.Equal(KscParseResult.Ok, p.Result);
        Assert.Equal(words, Chain(p.Head).Select(b => b.word));
    }

    [Fact]
    public void Ids_run_on_across_lines_and_times_are_taken_as_written()
    {
        // The second line starts at 1 s, earlier than the first at 5 s, yet its blocks stay behind
        // in script order with ids 4 and 5. Having no paragraph mark, it adds its sentence to the
        // open paragraph.
        var p = Parse("karaoke.add(5000, 0, '[<p><s>a ][b ][c. ]', '100,100,100');\nkaraoke.add(1000, 0, '[<s>d ][e.]', '200,200');");
        var blocks = Chain(p.Head).ToList();
        Assert.Equal([1, 2, 3, 4, 5], blocks.Select(b => b.id));
        Assert.Equal([5f, 5.1f, 5.2f, 1f, 1.2f], blocks.Select(b => R(b.beginS)));
        var s = p.Article.paragraphs[0].sentences;
        Assert.Equal([(5f, 5.3f), (1f, 1.4f)], s.Select(x => (R(x.beginS), R(x.endS))));
    }

    [Fact]
    public void Indent_right_alignment_and_the_end_mark_shape_paragraphs_and_sentences()
    {
        var p = Parse(string.Join('\n',
            "karaoke.add(0, 0, '[<p><s>Title]', '100');",
            "karaoke.add(100, 0, '[<p><s>One. ][<i><s>Two ][more.<e>]', '100,100,100');",
            "karaoke.add(400, 0, '[after ][<p><s>Next.]', '100,100');",
            "karaoke.add(600, 0, '[<pr><s>The End<e>]', '100');"));
        Assert.Equal(KscParseResult.Ok, p.Result);
        var paragraphs = p.Article.paragraphs;
        // In order: Title; One. and Two more.; after; Next.; The End; and the empty sentence. That
        // makes seven sentences in six paragraphs.
        Assert.Equal([1, 2, 1, 1, 1, 1], paragraphs.Select(x => x.sentences.Count));
        Assert.Equal("    Two ", paragraphs[1].sentences[1].fragments[0].words[0].word);
        // "<e>" opens a paragraph whose sentence takes the blocks that follow without a mark.
        Assert.Equal(["after "], paragraphs[2].sentences[0].fragments[0].words.Select(w => w.word));
        var end = paragraphs[4].sentences[0].fragments[0].words[0];
        Assert.True(end.isAlignRightLine);
        Assert.Equal("The End", end.word);
        // The last "<e>" leaves one empty sentence: numbered last, times 0, counted as heard.
        var empty = Assert.Single(paragraphs[5].sentences);
        Assert.Equal((7, 0f, 0f, true), (empty.id, empty.beginS, empty.endS, empty.IsClicked()));
        Assert.Empty(empty.fragments);
        Assert.Equal(Enumerable.Range(1, 7), paragraphs.SelectMany(x => x.sentences).Select(s => s.id));
        // Seven blocks for seven sentences is a coincidence: one sentence has two blocks and the
        // last has none.
        Assert.Equal(7, Chain(p.Head).Count());
    }
}

/// <summary>The hand-written entry matcher agrees with the regular expression on every line, and on its parts.</summary>
public class EntryMatcherTests
{
    /// <summary>
    /// The ECMAScript option limits \d to 0 to 9, so digits of other scripts do not match. The dot
    /// after karaoke is unescaped and stands for any character, and the greedy text group runs to
    /// the last separator that still lets the line match.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex Pattern =
        new(@"^karaoke.add\((\d+), (\d+), '(.*)', '(.*)'\);$", System.Text.RegularExpressions.RegexOptions.ECMAScript);

    private static readonly string[] Tokens =
        ["karaoke.add(", "karaoke add(", "karaokeXadd(", "karaoke.ad(", "12", "0", "٣", ", ", ",", "'", "', '", "[a ]", "');", ";", ")", " ", "x", "''", "\u00e9"];

    /// <summary>
    /// The first generator joins tokens freely. The second fixes both ends of an entry, so the
    /// middle decides: no token gives no match, while the single token "', '" gives an entry with
    /// two empty texts.
    /// </summary>
    private static readonly Gen<string> Lines = Gen.OneOf(
        Gen.Int[0, Tokens.Length - 1].Array[0, 12].Select(ix => string.Concat(ix.Select((int i) => Tokens[i]))),
        Gen.Int[0, Tokens.Length - 1].Array[0, 8].Select(ix => "karaoke.add(1, 2, '" + string.Concat(ix.Select((int i) => Tokens[i])) + "');"));

    [Fact]
    public void Matcher_and_pattern_agree_on_random_lines()
    {
        Lines.Sample(line =>
        {
            var m = Pattern.Match(line);
            var ok = KscParser.MatchEntry(line, out var start, out var text, out var durations);
            if (ok != m.Success) return false;
            if (!ok) return true;
            string Of(KscParser.Part p) => line.Substring(p.Start, p.Length);
            return Of(start) == m.Groups[1].Value && Of(text) == m.Groups[3].Value && Of(durations) == m.Groups[4].Value;
        }, iter: 20000);
    }

    /// <summary>
    /// With two possible separators in the first row, the last one splits text from durations. For
    /// a line that is no entry, the two expected texts are not looked at.
    /// </summary>
    [Theory]
    [InlineData("karaoke.add(1, 2, 'a', 'b', 'c');", true, "a', 'b", "c")]
    [InlineData("karaoke.add(1, 2, '', '');", true, "", "")]
    [InlineData("karaoke-add(1, 2, 'a', '1');", true, "a", "1")]
    [InlineData("karaoke.add(1, 2, 'a', '1')", false, "", "")]
    [InlineData("karaoke.add(1, 2, 'a','1');", false, "", "")]
    [InlineData("karaoke.add(٣, 2, 'a', '1');", false, "", "")]
    public void Lines_at_the_edges_of_the_pattern(string line, bool entry, string text, string durations)
    {
        Assert.Equal(entry, KscParser.IsEntry(line));
        Assert.Equal(entry, KscParser.MatchEntry(line, out _, out var t, out var d));
        if (entry) Assert.Equal((text, durations), (line.Substring(t.Start, t.Length), line.Substring(d.Start, d.Length)));
    }
}
