/*
 * Builds the widget screens for the frame benchmarks through one private builder that takes a
 * column count and a row count. Build turns a scene name into a call of the matching public
 * method, and that method calls the builder. Every object is created below one canvas, which is
 * returned so that a caller can search it for a widget. Both screens repeat the same cycle of
 * three row kinds and differ in the number and width of columns and in their length.
 */
using System.Numerics;
using Wrenly.Engine.Core;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.UI;
using UIText = Wrenly.Engine.UI.Text;

namespace Wrenly.Bench.Frame;

/// <summary>The benchmark screens, shared by the headless and the window runs.</summary>
public static class BenchScenes
{
    /// <summary>Five masked columns of 100 rows: labels, pictures and buttons with a label.</summary>
    public static Canvas Widgets500(World world) => Widgets(world, 5, 100);

    /// <summary>Ten narrower masked columns of 200 rows of the same widgets.</summary>
    public static Canvas Widgets2000(World world) => Widgets(world, 10, 200);

    /// <summary>The scene named by a benchmark parameter: "empty", "widgets500" or "widgets2000".</summary>
    public static void Build(World world, string scene)
    {
        // Any other name, "empty" included, adds nothing to the world and raises no error.
        if (scene == "widgets500") Widgets500(world);
        else if (scene == "widgets2000") Widgets2000(world);
    }

    private static Canvas Widgets(World world, int columns, int rows)
    {
        var canvas = world.CreateObject("Canvas", ui: true).AddComponent<Canvas>();
        // Columns share 1300 units and leave gaps of 20: five columns give pitch 260 and width
        // 240, ten give 130 and 110.
        float width = 1300f / columns - 20, pitch = 1300f / columns;
        for (var col = 0; col < columns; col++)
        {
            var column = world.CreateObject("Column" + col, canvas.transform, ui: true).rectTransform!;
            column.sizeDelta = new Vector2(width, 700);
            // Positions are centres spread evenly around zero: with five columns, -520, -260, 0,
            // 260 and 520.
            column.anchoredPosition = new Vector2(-650 + pitch / 2 + col * pitch, 0);
            column.gameObject.AddComponent<RectMask2D>();
            var group = column.gameObject.AddComponent<VerticalLayoutGroup>();
            group.spacing = 2;
            group.childForceExpandHeight = false;
            for (var row = 0; row < rows; row++)
            {
                var go = world.CreateObject("W" + row, column, ui: true);
                go.AddComponent<LayoutElement>().preferredHeight = 20;
                // In 100 rows this gives 34 texts, 33 plain images and 33 buttons. A button row
                // has a child object for its label, so it costs two objects.
                switch (row % 3)
                {
                    case 0:
                        go.AddComponent<UIText>().text = "Lesson " + row + " 我们一起读";
                        break;
                    case 1:
                        go.AddComponent<Image>().color = new Color(0.2f, 0.5f, 0.8f);
                        break;
                    default:
                        go.AddComponent<Image>();
                        go.AddComponent<Button>();
                        var label = world.CreateObject("Label", go.transform, ui: true);
                        label.rectTransform!.StretchToParent();
                        label.AddComponent<UIText>().text = "Play";
                        break;
                }
            }
        }
        return canvas;
    }
}
