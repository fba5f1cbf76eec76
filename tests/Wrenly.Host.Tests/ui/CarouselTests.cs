/*
 * Exercises the centring list from the outside: drags, glides, scaling, window sliding, deletion
 * and reset. Each test builds its own CarouselRig, moves it by pointer or by direct calls on the
 * proxy, runs frames and compares positions, card names and what the script was told. Two kinds of
 * index appear throughout: IndexCenter is a child position among the nine live objects, while
 * CentreData and the Item_ names carry the data index. Expected positions are multiples of -120,
 * the distance between neighbouring cards.
 */
using System.Numerics;
using Wrenly.Host.UI;

namespace Wrenly.Host.Tests.UI;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because the rig goes
/// through static entry points such as Util and UIPrefabPoolMgr.instance.
/// </summary>
[Collection("facade")]
public class CarouselTests
{
    [Fact]
    public void A_released_drag_glides_to_the_nearest_card_and_asks_the_script_once()
    {
        using var rig = new CarouselRig();
        Assert.Equal(["Item_0", "Item_1", "Item_2", "Item_3", "Item_4", "Item_5", "Item_6", "Item_7", "Item_8"], rig.Names);
        Assert.Equal(0, rig.X);

        rig.Drag(-170, hold: 0);
        var released = rig.X;
        // The expected card comes from where the content really was at release, not from the drag
        // length. A release at -170 would give 170 / 120 = 1.42, so card 1 and a target of -120.
        var nearest = (int)MathF.Round(-released / CarouselRig.Step);
        Assert.Equal(1, rig.Checks);
        Assert.Equal(nearest, rig.Proxy.indexCenter);
        Assert.Equal(new Vector2(-nearest * CarouselRig.Step, 0), rig.Proxy.targetPos);

        rig.Seconds(1);
        // Still one check after the glide, so the script is asked at the release and not in the
        // frames that follow.
        Assert.Equal(1, rig.Checks);
        Assert.InRange(MathF.Abs(rig.X - rig.Proxy.targetPos.X), 0, 0.05f);
        var settled = rig.X;
        rig.Seconds(1);
        // Exact equality, without a tolerance: once settled, the content must not creep. The
        // starting card 0 is absent from the reports, whose list begins at 1.
        Assert.Equal(settled, rig.X);
        // One report per change of centred card, with the card's data index.
        Assert.Equal(string.Join(",", Enumerable.Range(1, nearest)), rig.Centred);
    }

    [Fact]
    public void A_slow_drag_across_three_cards_reports_each_card_once_by_its_data_index()
    {
        using var rig = new CarouselRig();
        // Slide the window first so that data indices differ from child positions.
        rig.Drag(-480, steps: 12);
        rig.Seconds(1);
        // Card 4 is the middle of the nine, so data index and child position still agree here.
        // They part in the second drag.
        Assert.Equal(4, rig.CentreData);
        Assert.Equal("Item_4", rig.Names[rig.Proxy.IndexCenter]);
        Assert.Equal(4, rig.Proxy.IndexCenter);
        var before = rig.Centred;

        // 370 pixels over 40 moves is about 9 a frame, far less than a card step, so cards 5, 6
        // and 7 each get to be the nearest one in turn.
        rig.Drag(-3 * CarouselRig.Step - 10, steps: 40);
        rig.Seconds(1);
        Assert.Equal(before + ",5,6,7", rig.Centred);
        Assert.Equal(7, rig.CentreData);
        // Centring card 7 on the middle child puts 7 - 4 = 3 first, hence Item_3 to Item_11.
        Assert.Equal(["Item_3", "Item_4", "Item_5", "Item_6", "Item_7", "Item_8", "Item_9", "Item_10", "Item_11"], rig.Names);
    }

    [Fact]
    public void The_glide_covers_the_same_path_at_30_60_and_144_frames_per_second()
    {
        var paths = new List<float[]>();
        foreach (var fps in new[] { 30, 60, 144 })
        {
            using var rig = new CarouselRig(count: 20);
            rig.Host.Clock.FrameStep = 1.0 / fps;
            // The glide runs from -25 to card 2 at -240. Setting the position by hand gives the
            // three rates the same starting point, free of pointer timing.
            rig.Content.anchoredPosition = new Vector2(-25, 0);
            rig.Proxy.SetCenterItem(2);
            rig.Proxy.SetTargetPos();
            var path = new List<float>();
            // Sixths of a second are whole frames at each rate.
            for (var t = 1; t <= 4; t++)
            {
                // The sample points are 5, 10 and 24 frames apart, so equal entries in the paths
                // stand for equal times.
                rig.World.RunFrames(fps / 6);
                path.Add(rig.X);
            }
            paths.Add([.. path]);
            Assert.InRange(MathF.Abs(rig.X + 240), 0, 0.05f);
        }
        for (var i = 0; i < paths[0].Length; i++)
        {
            // The last argument is a tolerance of one pixel, with the 60-frame path as the
            // reference for the other two.
            Assert.Equal(paths[1][i], paths[0][i], 1f);
            Assert.Equal(paths[1][i], paths[2][i], 1f);
        }
        Assert.True(paths[1][0] < -200, $"a sixth of a second covers most of the way: {paths[1][0]}");
    }

    [Theory]
    [InlineData(0f, 0f, 0.2f, 0.4f, 0.4f)]     // falls off over one card width
    [InlineData(240f, 0.25f, 0.5f, 0.75f, 0.75f)] // falls off over the wider range
    public void Cards_shrink_with_their_distance_from_the_centre(float range, float far, float farScale, float near, float nearScale)
    {
        // Closeness is 1 - distance / max(100, range), not below 0, and the scale does not go
        // under itemScale. At distance 120 a range of 0 gives closeness 0 and scale 0.2, while a
        // range of 240 gives 0.5 for both.
        using var rig = new CarouselRig(count: 9, setup: p => { p.itemScale = 0.2f; p.itemScaleRange = range; });
        rig.Seconds(0.1);
        // Scale is read from the card's first child, Face, and closeness from the last value the
        // script received for that card's name.
        float Scale(int child) => rig.Content.GetChild(child).GetChild(0).localScale.X;
        double Close(int child) => Convert.ToDouble(rig.Lua("Close", rig.Names[child]));
        Assert.Equal(1f, Scale(0), 4);
        Assert.Equal(1.0, Close(0), 4);
        Assert.Equal(farScale, Scale(1), 4);                  // one step (120) from the centre
        Assert.Equal(Math.Max(0, 1 - 120 / Math.Max(100, range)), Close(1), 4);

        // No frame runs between this move and the checks, so no glide can shift the content;
        // OnUpdateItem is called directly to refresh the cards. Both neighbours are now 60 away,
        // giving 1 - 60 / 100 = 0.4 or 1 - 60 / 240 = 0.75.
        rig.Content.anchoredPosition = new Vector2(-60, 0);  // half-way between the first two cards
        rig.Proxy.SetCenterItem(0);
        rig.Proxy.SetTargetPos();
        rig.Proxy.OnUpdateItem(0);
        Assert.Equal(nearScale, Scale(0), 4);
        Assert.Equal(nearScale, Scale(1), 4);
        Assert.Equal(near, Close(0), 4);
        // The third card is 240 - 60 = 180 from the centre: 0.25 with the wide range, and held at
        // 0.2 with the narrow one.
        Assert.Equal(Math.Max(0.2f, 1 - 180 / Math.Max(100, range)), Scale(2), 4);
        _ = far;
    }

    [Fact]
    public void A_thousand_cards_slide_through_nine_objects_without_making_more()
    {
        using var rig = new CarouselRig(count: 1000);
        var created = rig.Pool.objectsCreated;
        Assert.Equal(12, created); // 1 + 5, then doubled once for the ninth card
        var objects = CountObjects(rig.World);

        // Each pass drags 510 pixels, a little over four cards, until the last data index is
        // centred.
        while (rig.CentreData < 999)
        {
            rig.Drag(-4 * CarouselRig.Step - 30, steps: 6);
            rig.Seconds(0.5);
        }
        // The window cannot pass the end of the data, so it stops at 991 to 999 and the last card
        // is centred at child 8, not in the middle.
        Assert.Equal(Enumerable.Range(991, 9).Select(i => "Item_" + i), rig.Names);
        Assert.Equal(8, rig.Proxy.IndexCenter);
        Assert.Equal(-8 * CarouselRig.Step, rig.X, 0.1f);

        rig.Drag(2 * CarouselRig.Step + 20, steps: 6);
        rig.Seconds(0.5);
        Assert.Equal(997, rig.CentreData);
        // Card 997 would need a window starting at 993, beyond the last possible start of 991, so
        // the same nine cards stay. Going back to 994 asks for 994 - 4 = 990, and only then does
        // the window slide by one.
        Assert.Equal(Enumerable.Range(991, 9).Select(i => "Item_" + i), rig.Names);
        rig.Drag(3 * CarouselRig.Step + 20, steps: 6);
        rig.Seconds(0.5);
        Assert.Equal(994, rig.CentreData);
        Assert.Equal(Enumerable.Range(990, 9).Select(i => "Item_" + i), rig.Names);
        Assert.Equal("Item_994", rig.Names[rig.Proxy.IndexCenter]);

        // Sliding must reuse cards: the pool has made nothing new, nine are in use, and the whole
        // world holds as many objects as before.
        Assert.Equal(created, rig.Pool.objectsCreated);
        Assert.Equal(9, rig.Pool.objectsInUse);
        Assert.Equal(objects, CountObjects(rig.World));
    }

    [Fact]
    public void Deleting_at_the_start_and_adding_at_the_end_keeps_the_centred_card_without_a_glide()
    {
        using var rig = new CarouselRig(count: 20);
        rig.Drag(-4 * CarouselRig.Step - 10, steps: 8, hold: 3);
        rig.Seconds(1);
        rig.Proxy.SetCenterItem(rig.Proxy.IndexCenter); // at rest, centred on Item_4 of Item_0 … Item_8
        var name = rig.Names[rig.Proxy.IndexCenter];
        var x = rig.X;

        rig.Proxy.DeleteItemAtStart();
        rig.Proxy.NewItemAtEnd(99);
        Assert.True(rig.Proxy.IsDeleting());
        // Losing the first card shifts the rest one place left in the content, so X goes up by 120
        // to hold the centred card still on screen, here from about -480 to -360.
        Assert.Equal(x + CarouselRig.Step, rig.X, 0.01f);
        var jumped = rig.X;
        rig.World.RunFrames(1);
        Assert.False(rig.Proxy.IsDeleting());
        // The frame that clears the deleting flag must not move the content at all, hence the
        // exact comparison.
        Assert.Equal(jumped, rig.X);
        rig.World.RunFrames(2);
        Assert.Equal(jumped, rig.X, 0.05f);
        Assert.Equal(name, rig.Names[rig.Proxy.IndexCenter]);
        Assert.Equal("Item_99", rig.Names[^1]);
    }

    [Fact]
    public void A_drag_that_ends_off_centre_keeps_gliding_smoothly_while_the_window_slides()
    {
        using var rig = new CarouselRig(count: 100);
        rig.Drag(-4 * CarouselRig.Step - 50, steps: 6);
        var xs = new List<float> { rig.X };
        for (var i = 0; i < 40; i++) { rig.World.RunFrames(1); xs.Add(rig.X); }
        // The window moved by four cards (content by 480) without showing anything jump: steps stay small.
        Assert.Equal(4, rig.Proxy.IndexCenter);
        // Starts at 2, so the first frame after the release is not checked. The limit of 30 is a
        // quarter of a card step, so a window shift left uncorrected would show up as a jump of
        // 120 or more.
        for (var i = 2; i < xs.Count; i++) Assert.InRange(MathF.Abs(xs[i] - xs[i - 1]), 0, 30);
    }

    [Fact]
    public void Reset_jumps_to_the_start_and_odd_names_or_a_missing_marker_are_handled()
    {
        using var rig = new CarouselRig(count: 20);
        rig.Drag(-300);
        rig.Seconds(1);
        rig.Proxy.ResetContent();
        // No frame has run since the reset, so both values must change within the call itself; the
        // half second after it shows that no old glide pulls the content away.
        Assert.Equal((0, 0f), (rig.Proxy.indexCenter, rig.X));
        rig.Seconds(0.5);
        Assert.Equal(0f, rig.X);

        var centred = rig.Centred;
        // A name without a number gives no data index to report. The list of reports stays as it
        // was, yet the target still moves to child 3 at -360.
        rig.Content.GetChild(3).gameObject.name = "Item_x";
        rig.Proxy.indexCenter = 3;
        rig.Proxy.OnCenter(3);
        Assert.Equal(centred, rig.Centred);
        Assert.Equal(-3 * CarouselRig.Step, rig.Proxy.targetPos.X);

        var marker = rig.Proxy.centerTransform;
        rig.Proxy.centerTransform = null;
        // Without a marker the search answers 0 and logs an error, and does not throw.
        Assert.Equal(0, rig.Proxy.ResoultRecentItemIndex());
        Assert.True(rig.Host.Logs.Contains(LogLevel.Error, "centerTransform is NUll or no child"));
        rig.Proxy.centerTransform = marker;

        rig.Proxy.prefab = null;
        var fresh = rig.World.CreateObject("Other", ui: true).AddComponent<ScrollRectCenterProxy>();
        Assert.Null(fresh.GetObject());
        Assert.True(rig.Host.Logs.Contains(LogLevel.Error, "[ResourceManager] Invalide prefab"));
    }

    /// <summary>
    /// Counts the roots and their descendants, so objects made outside the card pool also show up
    /// in a before-and-after comparison.
    /// </summary>
    private static int CountObjects(World world)
    {
        var n = 0;
        void Walk(Transform t)
        {
            n++;
            foreach (var c in t.Children) Walk(c);
        }
        foreach (var root in world.RootObjects) Walk(root.transform);
        return n;
    }
}
