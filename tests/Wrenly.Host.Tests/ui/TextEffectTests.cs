/*
 * Checks three helpers that act on text and layout: a typewriter reveal, a replacement of spaces
 * by no-break spaces, and a component that copies one rectangle's height to another. Each test
 * builds its objects in a ChartScene with a chosen frame time, so progress can be counted in
 * frames. The typewriter tests share the Typewriter helper and drive the effect with StartEffect
 * and Frames; the other helpers are checked by changing their input and reading the result.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Wrenly.Engine.UI;
using Wrenly.Host.UI;

namespace Wrenly.Host.Tests.UI;

public class TextEffectTests
{
    private static (TypewriterEffect fx, Text text) Typewriter(ChartScene s, float interval, string colour = "#ffcc00")
    {
        Text? text = null;
        // The Text is created in the callback, which must have run by the time Add returns, as the
        // tuple uses the captured variable. Its old content lets a test see that the effect clears
        // it.
        var fx = s.Add<TypewriterEffect>("typed", 400, 60, before: go => { text = go.AddComponent<Text>(); text.text = "old"; });
        // Despite the name, the value is the number of seconds per character: 0.25 means four
        // characters a second.
        fx.charsPerSecond = interval;
        fx.SetFontColor(colour);
        return (fx, text!);
    }

    /// <summary>
    /// A character needs a whole number of frames: 0.25 s at 30 frames a second is 7.5, so 8, and
    /// ten characters take 80 frames. Carrying the remainder over would finish after 75.
    /// </summary>
    [Theory]
    [InlineData(0.25, 1.0 / 30, 10, 80)]
    [InlineData(0.1, 0.05, 4, 8)]
    [InlineData(0.001, 0.01, 5, 10)]   // raised to 0.02: two frames of 0.01 per character
    [InlineData(0.02, 0.1, 6, 6)]      // never more than one character per frame
    public void Each_interval_reveals_one_character_and_the_time_beyond_it_is_dropped(double interval, double frame, int length, int frames)
    {
        using var s = new ChartScene(frame);
        var (fx, text) = Typewriter(s, (float)interval);
        var words = new string('a', length - 1) + "z";
        s.Frames();
        Assert.Equal("", text.text);
        // The 0.02 minimum shows in the property itself, once the first frame has run.
        Assert.Equal(Math.Max(0.02f, (float)interval), fx.charsPerSecond);
        fx.StartEffect(words);
        // One frame short of the total the last character is still missing; the next frame shows
        // it and resets position and timer.
        s.Frames(frames - 1);
        Assert.True(fx.isActive);
        Assert.Equal(length - 1, fx.currentPos);
        s.Frames();
        Assert.False(fx.isActive);
        Assert.Equal(0, fx.currentPos);
        Assert.Equal(0, fx.timer);
        Assert.Equal("<color=#ffcc00>" + words + "</color>", text.text);
        s.Frames(5);
        Assert.Equal("<color=#ffcc00>" + words + "</color>", text.text);
    }

    [Fact]
    public void Every_step_shows_a_whole_colour_tag_round_a_prefix_of_the_text()
    {
        using var s = new ChartScene(0.05);
        var (fx, text) = Typewriter(s, 0.05f, "#7ee2a8");
        const string words = "真棒 Well done, 小明!";
        fx.StartEffect(words);
        var seen = new List<string>();
        for (var f = 0; f < 40; f++)
        {
            s.Frames();
            // Only changes are kept, so the idle frames after the end add nothing and the count
            // equals the number of characters.
            if (seen.Count == 0 || seen[^1] != text.text) seen.Add(text.text);
        }
        Assert.Equal(words.Length, seen.Count);
        for (var i = 0; i < seen.Count; i++)
        {
            var m = Regex.Match(seen[i], "^<color=#7ee2a8>(.*)</color>$", RegexOptions.Singleline);
            Assert.True(m.Success, seen[i]);
            // The tag is closed at each step, so a half-written tag never becomes visible as text.
            Assert.Equal(words[..(i + 1)], m.Groups[1].Value);
        }
    }

    [Fact]
    public void Starting_again_while_revealing_begins_at_the_first_character_of_the_new_text()
    {
        using var s = new ChartScene(0.1);
        var (fx, text) = Typewriter(s, 0.1f, "red");
        fx.StartEffect("abcdef");
        s.Frames(4);
        Assert.Equal(4, fx.currentPos);
        fx.StartEffect("xyz");
        // The position is reset by StartEffect itself, not by the next frame.
        Assert.Equal(0, fx.currentPos);
        s.Frames();
        Assert.Equal("<color=red>x</color>", text.text);
        // OnFinish stops the reveal where it stands; the rest of the text is not filled in.
        fx.OnFinish();
        s.Frames(3);
        Assert.Equal("<color=red>x</color>", text.text);
    }

    /// <summary>
    /// Spaces are replaced one for one, so runs of two or three keep their length, and text without
    /// spaces comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("Good  job,   Tom", "Good\u00A0\u00A0job,\u00A0\u00A0\u00A0Tom")]
    [InlineData("<color=#f6a623>well done</color> <b>you did it</b>", "<color=#f6a623>well\u00A0done</color>\u00A0<b>you\u00A0did\u00A0it</b>")]
    [InlineData("没有空格", "没有空格")]
    [InlineData(" ", "\u00A0")]
    public void Spaces_become_no_break_spaces_whenever_the_text_changes(string set, string readBack)
    {
        using var s = new ChartScene();
        Text? text = null;
        var adapter = s.Add<TextAdapter>("label", before: go => { text = go.AddComponent<Text>(); text.text = "at first"; });
        // No frame has run yet: adding the adapter converts the text that was already there.
        Assert.Equal("at\u00A0first", text!.text);
        text.text = set;
        // Reading straight after the assignment shows that the conversion belongs to the change
        // and does not wait for a frame.
        Assert.Equal(readBack, text.text);
        s.Frames();
        text.text = set + " again";
        Assert.Equal(readBack + "\u00A0again", text.text);
        Assert.Same(text, adapter.text);
    }

    [Fact]
    public void A_target_follows_the_height_of_its_source_directly_or_through_its_layout_element()
    {
        using var s = new ChartScene();
        var source = s.Add<Image>("source", 100, 50).rectTransform;
        var plain = s.Add<Image>("plain", 70, 10).rectTransform;
        var laidOut = s.Add<Image>("laidOut", 70, 10);
        var element = laidOut.gameObject.AddComponent<LayoutElement>();
        var a = s.Add<HeightAdapter>("a");
        a.source = source;
        a.target = plain;
        var b = s.Add<HeightAdapter>("b");
        b.source = source;
        b.target = laidOut.rectTransform;

        foreach (var h in new[] { 50f, 120f, 30f })
        {
            source.sizeDelta = new Vector2(100, h);
            s.Frames();
            // Only the height follows the source; the width of 70 stays.
            Assert.Equal(new Vector2(70, h), plain.rect.size);
            Assert.Same(element, b.layoutElement);
            // Nothing sizes the laid-out target, so the heights stay apart and the preferred height is written each frame.
            element.preferredHeight = -1;
            s.Frames();
            Assert.Equal(h, element.preferredHeight);
            // With a LayoutElement on the target the adapter writes the preferred height only and
            // leaves the rectangle at 10.
            Assert.Equal(10, laidOut.rectTransform.rect.height);
        }
    }
}
