using Wrenly.Engine.UI;

namespace Wrenly.Host.UI;

/// <summary>Makes one rectangle follow the height of another, through its layout element when it has one.</summary>
public sealed class HeightAdapter : Behaviour
{
    public RectTransform? source;
    public RectTransform? target;
    public LayoutElement? layoutElement;

    protected override void Start()
    {
        if (target is not null) layoutElement = target.gameObject.GetComponent<LayoutElement>();
    }

    protected override void Update()
    {
        if (source is null || target is null || source.IsDestroyed || target.IsDestroyed) return;
        var height = source.rect.height;
        if (height == target.rect.height) return;
        if (layoutElement is not null && !layoutElement.IsDestroyed) layoutElement.preferredHeight = height;
        // Own width kept, the height taken over.
        else target.SetSizeWithCurrentAnchors(Axis.Vertical, height);
    }
}
