/*
 * Renders hand-built draw lists in a real window and reads the pixels back, to pin down what the
 * backend does with quads, textures, clips, text and alpha. Coordinates have y pointing up both in
 * the commands and in the screenshots, so the same numbers serve for drawing and checking. Two
 * further tests follow a texture from upload through eviction and check when a screenshot is
 * refused.
 */
using System.Numerics;
using Wrenly.Engine.Core;
using Wrenly.Engine.Rendering;
using static Wrenly.Engine.Raylib.Tests.DrawKit;

namespace Wrenly.Engine.Raylib.Tests;

[Collection(RaylibCollection.Name)]
public sealed class WindowRenderTests
{
    private static readonly Color32 Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255), Yellow = new(255, 255, 0), Magenta = new(255, 0, 255);

    [WindowFact]
    public void Frame_draws_quads_textures_text_and_clips_in_y_up_space()
    {
        using var window = new RaylibBackend();
        window.Open("render test", 320, 240);
        var font = CjkFont();
        var texture = TextureLoader.Decode(Png(Quadrants()), "quadrants");

        var frame = Frame(320, 240);
        frame.Commands.Add(Quad(10, 10, 60, 60, Red));
        // White vertices leave the texture's own colours unchanged, since the two are multiplied.
        frame.Commands.Add(Quad(100, 10, 180, 90, new Color32(255, 255, 255), texture));
        // Mirrored by the world matrix: its triangles turn clockwise and must still show.
        frame.Commands.Add(Quad(10, 10, 60, 60, Blue, world: Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(300, 0, 0)));
        // A wide green quad of which only the clip rectangle may show.
        frame.Commands.Add(Quad(0, 100, 320, 140, Green, clip: new Rect(200, 110, 40, 20)));
        frame.Commands.Add(TextCommand(Layout("Hello 你好", font, 24, 300, 40), 10, 180));

        var shot = Shoot(window, frame);
        Assert.Equal(320, shot.width);
        Assert.Equal(240, shot.height);

        // The quad's numbers are corners, not a size, so (35, 35) is its centre. With y pointing
        // down the quad would sit near the other edge and this pixel would be background.
        Assert.True(Near(shot.GetPixel(35, 35), Red), $"red quad: {shot.GetPixel(35, 35)}");
        Assert.True(Near(shot.GetPixel(5, 35), Background), "left of the red quad");
        Assert.True(Near(shot.GetPixel(35, 65), Background), "above the red quad (y up)");

        // Texture upright: its top row is at the top of the quad on screen.
        Assert.True(Near(shot.GetPixel(120, 70), Green), $"top-left quadrant: {shot.GetPixel(120, 70)}");
        // The quad covers x 100 to 180 and y 10 to 90, so the four samples are the centres of its
        // quadrants. Four different colours reveal a flip on either axis.
        Assert.True(Near(shot.GetPixel(160, 70), Blue), $"top-right quadrant: {shot.GetPixel(160, 70)}");
        Assert.True(Near(shot.GetPixel(120, 30), Yellow), $"bottom-left quadrant: {shot.GetPixel(120, 30)}");
        Assert.True(Near(shot.GetPixel(160, 30), Magenta), $"bottom-right quadrant: {shot.GetPixel(160, 30)}");

        // The scale applies before the translation: x from 10 to 60 becomes -10 to -60, then 290
        // to 240, which puts the centre at 265.
        Assert.True(Near(shot.GetPixel(265, 35), Blue), $"mirrored quad: {shot.GetPixel(265, 35)}");

        Assert.True(Near(shot.GetPixel(220, 120), Green), "inside the clip");
        // The clip covers x 200 to 240 and y 110 to 130. These areas begin just past its edges:
        // first left and right over the quad's full height, then below and above.
        Assert.Equal(0, Ink(shot, 0, 100, 199, 140) + Ink(shot, 241, 100, 320, 140));
        Assert.Equal(0, Ink(shot, 200, 100, 240, 109) + Ink(shot, 200, 131, 240, 140));

        // The text's box: "Hello" and the two ideographs both leave ink, nothing spills far outside.
        int latin = Ink(shot, 10, 180, 70, 220), chinese = Ink(shot, 80, 180, 160, 220);
        Assert.True(latin > 50, $"latin ink {latin}");
        Assert.True(chinese > 50, $"chinese ink {chinese}");
        Assert.Equal(0, Ink(shot, 0, 150, 320, 170) + Ink(shot, 180, 170, 320, 240));
    }

    [WindowFact]
    public void Alpha_and_vertex_colour_multiply()
    {
        using var window = new RaylibBackend();
        window.Open("alpha test", 200, 100);
        var frame = Frame(200, 100);
        var half = Quad(10, 10, 90, 90, Red);
        // Command alpha halves the red to about 255 × 0.5 = 128. The second quad reaches the same
        // value through a vertex alpha of 128, so both ways must give the same picture.
        half.Alpha = 0.5f;
        frame.Commands.Add(half);
        frame.Commands.Add(Quad(110, 10, 190, 90, new Color32(255, 0, 0, 128)));
        // This quad is drawn last and covers the window, so both samples would turn green if an
        // alpha of 0 were ignored.
        var hidden = Quad(0, 0, 200, 100, Green);
        hidden.Alpha = 0;
        frame.Commands.Add(hidden);

        var shot = Shoot(window, frame);
        Assert.True(Near(shot.GetPixel(50, 50), new Color32(128, 0, 0), 4), $"{shot.GetPixel(50, 50)}");
        Assert.True(Near(shot.GetPixel(150, 50), new Color32(128, 0, 0), 4), $"{shot.GetPixel(150, 50)}");
    }

    [WindowFact]
    public void Texture_is_uploaded_again_after_apply_and_released_when_unused()
    {
        using var window = new RaylibBackend { EvictAfterFrames = 5 };
        window.Open("texture cache test", 100, 100);
        var texture = Texture2D.Solid(Color.red);
        var frame = Frame(100, 100);
        frame.Commands.Add(Quad(0, 0, 100, 100, new Color32(255, 255, 255), texture));
        Assert.True(Near(Shoot(window, frame).GetPixel(50, 50), Red));

        // Writing a pixel changes the texture's own copy; the uploaded one must stay red until
        // Apply marks it as changed.
        texture.SetPixel(0, 0, Blue);
        Assert.True(Near(Shoot(window, frame).GetPixel(50, 50), Red), "not re-uploaded before Apply");
        texture.Apply();
        Assert.True(Near(Shoot(window, frame).GetPixel(50, 50), Blue), "re-uploaded after Apply");
        Assert.NotNull(texture.BackendHandle);

        frame.Commands.Clear();
        // Sixty frames without the texture go well past the limit of 5. Afterwards both the
        // texture's handle and the backend's own table must have let go of it.
        for (int i = 0; i < 60; i++) window.Render(frame);
        Assert.Null(texture.BackendHandle);
        Assert.Equal(0, window.Textures.Count);
    }

    [WindowFact]
    public void Screenshot_path_must_be_png_and_needs_a_frame()
    {
        using var window = new RaylibBackend();
        window.Open("screenshot test", 100, 100);
        var dir = Path.Combine(Path.GetTempPath(), "wrenly-raylib-tests", Guid.NewGuid().ToString("N"));
        Assert.Throws<InvalidOperationException>(() => window.SaveScreenshot(Path.Combine(dir, "a.png")));
        // A frame has to exist by now, so that the next refusal is due to the .bmp extension and
        // not to the missing frame.
        window.Render(Frame(100, 100));
        Assert.Throws<ArgumentException>(() => window.SaveScreenshot(Path.Combine(dir, "a.bmp")));
        // Both refusals must come before anything is written, even the directory.
        Assert.False(Directory.Exists(dir));
    }
}
