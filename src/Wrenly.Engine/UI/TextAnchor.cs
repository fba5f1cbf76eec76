namespace Wrenly.Engine.UI;

/// <summary>Where text (or a layout group's children) sits inside a rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold }

internal static class TextAnchorExt
{
    /// <summary>0, 0.5 or 1 from the left edge.</summary>
    public static float Horizontal(this TextAnchor a) => (int)a % 3 * 0.5f;
    /// <summary>0, 0.5 or 1 from the top edge.</summary>
    public static float Vertical(this TextAnchor a) => (int)a / 3 * 0.5f;
}
