namespace Wrenly.Engine.UI;

/// <summary>
/// Sizes an element offers to the layout: minimum, preferred and flexible (share of leftover space) per
/// axis; a negative value means "no opinion". Of several elements on one object the highest priority wins.
/// </summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    int layoutPriority { get; }
    /// <summary>Called children first, before any width is set.</summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>Called children first, after the widths are set.</summary>
    void CalculateLayoutInputVertical();
}

/// <summary>Sets rectangles: a group sets its children, a self controller (a fitter) its own.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

public interface ILayoutGroup : ILayoutController { }
public interface ILayoutSelfController : ILayoutController { }

public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
