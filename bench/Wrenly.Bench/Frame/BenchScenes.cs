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
    public static Canvas Widgets500(World world)
    {
        var canvas = world.CreateObject("Canvas", ui: true).AddComponent<Canvas>();
        for (var col = 0; col < 5; col++)
        {
            var column = world.CreateObject("Column" + col, canvas.transform, ui: true).rectTransform!;
            column.sizeDelta = new Vector2(240, 700);
            column.anchoredPosition = new Vector2(-520 + col * 260, 0);
            column.gameObject.AddComponent<RectMask2D>();
            var group = column.gameObject.AddComponent<VerticalLayoutGroup>();
            group.spacing = 2;
            group.childForceExpandHeight = false;
            for (var row = 0; row < 100; row++)
            {
                var go = world.CreateObject("W" + row, column, ui: true);
                go.AddComponent<LayoutElement>().preferredHeight = 20;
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
