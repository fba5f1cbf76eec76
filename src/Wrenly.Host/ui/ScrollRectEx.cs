using System.Numerics;
using Wrenly.Engine.UI;

namespace Wrenly.Host.UI;

/// <summary>
/// The scroll view of a centring list: dragged like any scroll view, but after a release it neither coasts
/// nor springs back; it glides the content to the centring list's target and then asks the list's Lua module
/// once whether items should be added or removed at the ends.
/// </summary>
public class ScrollRectEx : ScrollRect
{
    [NotCloned] private bool _endDrag;
    [NotCloned] private Vector2 _glideVelocity;
    [NotCloned] private Vector2 _lastDragPosition;
    [NotCloned] private ScrollRectCenterProxy? _proxy;

    /// <summary>A left-button drag has ended and the list's Lua check has not run yet.</summary>
    public bool isEndDrag => _endDrag;

    public void ResetEndDrag() => _endDrag = false;

    private ScrollRectCenterProxy? Proxy => _proxy is { IsDestroyed: false } ? _proxy : _proxy = GetComponent<ScrollRectCenterProxy>();

    public override void OnInitializePotentialDrag(PointerEventData eventData)
    {
        base.OnInitializePotentialDrag(eventData);
        if (eventData.button == InputButton.Left) _glideVelocity = Vector2.Zero;
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        if (content is not null) _lastDragPosition = content.anchoredPosition;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        var wasDragging = isDragging;
        base.OnEndDrag(eventData);
        if (!wasDragging) return;
        _endDrag = true;
        _glideVelocity = velocity;
    }

    /// <summary>The mouse wheel moves the centring list by one item per step (down or right: the next one).</summary>
    public override void OnScroll(PointerEventData data)
    {
        var proxy = Proxy;
        if (proxy is null || content is not { childCount: > 0 } c)
        {
            base.OnScroll(data);
            return;
        }
        var d = MathF.Abs(data.scrollDelta.Y) >= MathF.Abs(data.scrollDelta.X) ? -data.scrollDelta.Y : data.scrollDelta.X;
        if (d == 0) return;
        var index = Math.Clamp(proxy.indexCenter + MathF.Sign(d), 0, c.childCount - 1);
        if (index == proxy.indexCenter) return;
        proxy.indexCenter = index;
        proxy.onCenterItem.Invoke(index);
        _endDrag = true;
    }

    protected override void LateUpdate()
    {
        if (content is null || content.IsDestroyed) return;
        var dt = gameObject.World.Time.UnscaledDeltaTime;
        var proxy = Proxy;
        if (isDragging)
        {
            if (dt > 0)
            {
                // The release speed: the drag's recent speed, weighted the same way at any frame rate.
                var now = content.anchoredPosition;
                var k = 1 - MathF.Exp(-10 * dt);
                velocity = Vector2.Lerp(velocity, (now - _lastDragPosition) / dt, k);
                _lastDragPosition = now;
            }
        }
        else if (proxy is not null && !proxy.isDrag) Glide(proxy, dt);

        if (_endDrag && proxy is not null)
        {
            proxy.CheckUpdateItem();
            _endDrag = false;
        }
    }

    /// <summary>
    /// One step per axis of a critically damped spring towards the target, with the smooth time
    /// <see cref="ScrollRect.elasticity"/>. The spring's speed is carried from step to step and the step is the
    /// spring's exact motion over the frame, so the glide covers the same path in the same time at any frame rate.
    /// </summary>
    private void Glide(ScrollRectCenterProxy proxy, float dt)
    {
        if (proxy.isDeleting || dt <= 0) return;
        var current = content!.anchoredPosition;
        var target = proxy.targetPos;
        var diff = target - current;
        if (MathF.Abs(diff.X) <= 0.05f && MathF.Abs(diff.Y) <= 0.05f)
        {
            _glideVelocity = Vector2.Zero;
            return;
        }
        var vx = _glideVelocity.X;
        var vy = _glideVelocity.Y;
        var x = SpringStep(current.X, target.X, ref vx, elasticity, dt);
        var y = SpringStep(current.Y, target.Y, ref vy, elasticity, dt);
        _glideVelocity = new Vector2(vx, vy);
        SetContentAnchoredPosition(new Vector2(x, y));
    }

    /// <summary>Position after <paramref name="dt"/> seconds; a step that would pass the target stops on it.</summary>
    public static float SpringStep(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        var omega = 2f / MathF.Max(smoothTime, 0.0001f);
        var e = MathF.Exp(-omega * dt);
        var c = current - target;
        var t = (velocity + omega * c) * dt;
        var next = target + (c + t) * e;
        velocity = (velocity - omega * t) * e;
        if (target - current > 0 == next > target)
        {
            velocity = 0;
            return target;
        }
        return next;
    }

    /// <summary>Stops a glide in progress: the next one starts from rest.</summary>
    public void StopGlide() => _glideVelocity = Vector2.Zero;
}
