/*
 * Drives the lesson cards carousel and the picture book with the pointer in an in-process app, and
 * checks captions, card sizes, positions and page dots. Each test starts its own DemoApp on a
 * temporary folder, enters from home and runs frames after a gesture, because a glide must end
 * before positions can be compared. The steps of a test build on one another, each expecting the
 * card or page that the step before left in the middle. Places in the carousel are worked out from
 * the screen list read from Lua, while the twelve lessons and twelve pages are fixed numbers here.
 */
using System.Numerics;
using Wrenly.Engine.UI;

namespace Wrenly.EndToEnd.Tests;

/// <summary>The lesson cards carousel and the picture book, opened from home and used with the pointer.</summary>
[Collection(InProcessApp.Name)]
public class CardsAndBookTests
{
    private const string Cards = "CardsPanel/";
    private const string Book = "BookPanel/";

    /// <summary>
    /// The same point DemoApp.Click aims at. A missing path throws here, so call it once the object
    /// exists.
    /// </summary>
    private static Vector2 CentreOf(DemoApp demo, string path) => demo.Find(path)!.rectTransform!.WorldRect().center;

    private static void Drag(DemoApp demo, Vector2 from, Vector2 to)
    {
        demo.Pointer.Drag(from, to, steps: 8).Idle();
        // Lets the glide after the release settle; without these frames the callers would measure
        // a card or page that is still moving.
        demo.World.RunFrames(60);
    }

    /// <summary>The screens' card titles in the order of the home list (the cards screen has no card of its own).</summary>
    private static string[] CardTitles(DemoApp demo)
    {
        // LuaValue puts "return" before its text, so the loop has to be an expression: a function
        // called on the spot. The titles come back as one string joined by line breaks and are
        // split again below, so a title must not hold a line break itself.
        var titles = DemoApp.LuaValue("(function() local t = {} for _, a in ipairs(Activities) do if a.panel ~= 'Cards' then t[#t + 1] = a.title end end return table.concat(t, '\\n') end)()");
        return ((string)titles!).Split('\n');
    }

    /// <summary>
    /// The lesson cards follow the screens' cards: with 8 titles the carousel counts 20 cards, and
    /// lesson 1 is Item_8.
    /// </summary>
    private const int Lessons = 12;

    private static float FaceScale(DemoApp demo, string item) =>
        demo.Find(Cards + "Carousel/Cards/" + item + "/Face")!.transform.localScale.X;

    private static bool[] Dots(DemoApp demo)
    {
        var dots = demo.Find(Book + "Dots")!.transform;
        return Enumerable.Range(0, dots.childCount).Select(i => dots.GetChild(i).gameObject.GetComponent<Toggle>()!.isOn).ToArray();
    }

    /// <summary>
    /// Only(2, 4) gives false, false, true, false. Comparing with it checks the number of dots as
    /// well as which single one is on.
    /// </summary>
    private static bool[] Only(int on, int count) => Enumerable.Range(0, count).Select(i => i == on).ToArray();

    [Fact]
    public void The_cards_glide_to_the_middle_and_the_middle_card_opens_the_book_which_turns_by_swipe_tap_and_arrows()
    {
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", "http://127.0.0.1:9");

        demo.OpenFromHome("Cards");
        // The nine are objects, not cards: the caption counts the titles plus twelve lessons,
        // which is more than nine.
        demo.RunUntil(() => demo.Find(Cards + "Carousel/Cards") is { transform.childCount: 9 }, "the lesson cards");
        demo.World.RunFrames(3);
        var titles = CardTitles(demo);
        // The index is zero-based and the caption one-based: with 8 titles, Caption(0) ends in "1
        // / 20". It works for the screens' cards alone, since titles holds no lesson names.
        string Caption(int i) => $"{titles[i]}  ·  {i + 1} / {titles.Length + Lessons}";
        Assert.Equal(Caption(0), demo.Text(Cards + "Caption"));
        Assert.Equal(1f, FaceScale(demo, "Item_0"), 3);
        Assert.True(FaceScale(demo, "Item_1") < 0.8f, "the cards beside the middle one are smaller");

        // A swipe of a little more than one card glides the next card into the middle.
        var middle = CentreOf(demo, Cards + "Carousel");
        // Dragging to the left pulls the row along, so the card to the right of the middle one
        // arrives.
        Drag(demo, middle, middle - new Vector2(420, 0));
        Assert.Equal(Caption(1), demo.Text(Cards + "Caption"));
        Assert.Equal(1f, FaceScale(demo, "Item_1"), 2);
        // A fractional third argument is a tolerance in units, while the whole number in the line
        // above is a count of decimal places.
        Assert.Equal(middle.X, CentreOf(demo, Cards + "Carousel/Cards/Item_1").X, 0.5);
        // The cards at the side also fade.
        float Alpha(string item) => demo.Find(Cards + "Carousel/Cards/" + item + "/Face")!.GetComponent<CanvasGroup>()!.alpha;
        Assert.Equal(1f, Alpha("Item_1"), 0.001f);
        Assert.Equal(0.7f, Alpha("Item_2"), 0.001f);

        // The mouse wheel moves one card per step, both ways.
        demo.Pointer.MoveTo(middle).Scroll(new Vector2(0, -1)).Idle();
        demo.World.RunFrames(60);
        Assert.StartsWith(titles[2], demo.Text(Cards + "Caption"));
        demo.Pointer.Scroll(new Vector2(0, 1)).Idle();
        demo.World.RunFrames(60);
        Assert.Equal(Caption(1), demo.Text(Cards + "Caption"));
        Assert.Equal(middle.X, CentreOf(demo, Cards + "Carousel/Cards/Item_1").X, 0.5);

        // A tap on a card at the side brings it to the middle without opening it; the arrow moves one on.
        demo.Click(Cards + "Carousel/Cards/Item_2");
        demo.World.RunFrames(60);
        Assert.True(demo.Shown("CardsPanel"));
        Assert.StartsWith(titles[2], demo.Text(Cards + "Caption"));
        demo.Click(Cards + "Next");
        demo.World.RunFrames(60);
        Assert.Equal(Caption(3), demo.Text(Cards + "Caption"));

        // The book's card: a tap slides it to the middle, and a tap on the middle card opens it.
        var bookCard = Array.IndexOf(titles, "图画书 Picture book");
        // IndexOf gives -1 when the title is missing, and the paths below would then ask for an
        // Item_-1.
        Assert.True(bookCard >= 0, "the picture book has a card");
        // Card 3 is in the middle now. If the book were that card, this first tap would already
        // open it, and the caption check inside would fail.
        if (bookCard != 3)
        {
            demo.Click(Cards + $"Carousel/Cards/Item_{bookCard}");
            demo.World.RunFrames(60);
            Assert.StartsWith(titles[bookCard], demo.Text(Cards + "Caption"));
        }
        demo.Click(Cards + $"Carousel/Cards/Item_{bookCard}");
        demo.RunUntil(() => demo.Find(Book + "Dots") is { transform.childCount: 12 }, "the picture book's pages");
        Assert.False(demo.Shown("CardsPanel"));
        Assert.Equal(Only(0, 12), Dots(demo));
        Assert.Equal("第 1 页 / 共 12 页 · Page 1 of 12", demo.Text(Book + "PageNumber"));
        Assert.Equal("<b>apple</b>", demo.Text(Book + "Book/Pages/Page1/Word"));

        demo.Click(Book + "Next");
        demo.World.RunFrames(60);
        Assert.Equal(Only(1, 12), Dots(demo));
        // Measured once and used to the end of the test as the place where the current page has to
        // come to rest.
        var book = CentreOf(demo, Book + "Book");
        Drag(demo, book, book - new Vector2(600, 0)); // past half a page
        Assert.Equal(Only(2, 12), Dots(demo));
        Assert.Equal("第 3 页 / 共 12 页 · Page 3 of 12", demo.Text(Book + "PageNumber"));
        // The page glides until it fills the book.
        Assert.Equal(book.X, CentreOf(demo, Book + "Book/Pages/Page3").X, 1f);

        demo.Click(Book + "Book/Pages/Page3");
        demo.World.RunFrames(60);
        Assert.Equal(Only(3, 12), Dots(demo));
        demo.Click(Book + "Previous");
        demo.World.RunFrames(60);
        Assert.Equal(Only(2, 12), Dots(demo));

        // Back home and to the cards again: a lesson card opens the book at its word.
        demo.Click(Book + "Back");
        demo.OpenFromHome("Cards");
        demo.World.RunFrames(5);
        // Screens take places 0 to titles.Length - 1 and lesson 1 takes titles.Length. With 8
        // titles lesson 2 is Item_9, captioned "10 / 20".
        var lesson2 = titles.Length + 1;
        // Starts from the book's card because the carousel still has it in the middle after the
        // return from home.
        for (var i = bookCard; i < lesson2; i++)
        {
            demo.Click(Cards + "Next");
            demo.World.RunFrames(60);
        }
        Assert.Equal($"第 2 课 Lesson 2  ·  {lesson2 + 1} / {titles.Length + Lessons}", demo.Text(Cards + "Caption"));
        demo.Click(Cards + $"Carousel/Cards/Item_{lesson2}");
        demo.RunUntil(() => demo.Shown("BookPanel"), "the book");
        demo.World.RunFrames(60);
        // The book was left on page 3, so page 2 shows that the lesson chose the page and not the
        // last visit.
        Assert.Equal(Only(1, 12), Dots(demo));
        Assert.Equal(book.X, CentreOf(demo, Book + "Book/Pages/Page2").X, 1f);
    }

    [Fact]
    public void A_lesson_card_opens_the_book_at_its_word_on_the_first_visit()
    {
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", "http://127.0.0.1:9");
        demo.OpenFromHome("Cards");
        demo.RunUntil(() => demo.Find(Cards + "Carousel/Cards") is { transform.childCount: 9 }, "the lesson cards");
        var titles = CardTitles(demo);
        var lesson3 = titles.Length + 2;
        // A fresh start has card 0 in the middle, so as many clicks as the lesson's index are
        // needed.
        for (var i = 0; i < lesson3; i++)
        {
            demo.Click(Cards + "Next");
            demo.World.RunFrames(30);
        }
        Assert.Equal($"第 3 课 Lesson 3  ·  {lesson3 + 1} / {titles.Length + Lessons}", demo.Text(Cards + "Caption"));
        demo.Click(Cards + $"Carousel/Cards/Item_{lesson3}");
        // The count is tested first, so the third dot is read when it exists. On a first visit the
        // pages have yet to be built.
        demo.RunUntil(() => demo.Find(Book + "Dots") is { transform.childCount: 12 } && Dots(demo)[2], "the book at its third page");
        // Gives the book time to glide, so the checks below see where it stays and not a page it
        // passes.
        demo.World.RunFrames(90);
        Assert.Equal(Only(2, 12), Dots(demo));
        Assert.Equal("<b>dog</b>", demo.Text(Book + "Book/Pages/Page3/Word"));
        Assert.Equal(CentreOf(demo, Book + "Book").X, CentreOf(demo, Book + "Book/Pages/Page3").X, 1f);
    }
}
