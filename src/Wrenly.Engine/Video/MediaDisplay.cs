/*
 * Picks up the player's current texture in each late update, and builds one quad over the
 * rectangle, narrowed or lowered about its centre to keep the video's proportions.
 */
using Wrenly.Engine.UI;

namespace Wrenly.Engine.Video;

/// <summary>Shows a player's newest frame, fitted inside its rectangle with the video's proportions.</summary>
public sealed class MediaDisplay : RawImage
{
    public VideoSurface? mediaPlayer;
    public bool preserveAspect = true;

    protected internal override void LateUpdate()
    {
        var t = mediaPlayer?.Texture;
        if (!ReferenceEquals(t, texture)) texture = t;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var tex = texture;
        if (tex is null) return;
        var r = rectTransform.rect;
        float x0 = r.xMin, y0 = r.yMin, x1 = r.xMax, y1 = r.yMax;
        if (preserveAspect && r.width > 0 && r.height > 0)
        {
            var aspect = (float)tex.width / tex.height;
            // Wider than the video: full height, with empty strips left and right. A 16:9 frame in
            // a 400 by 200 rectangle becomes about 355.6 wide, starting 177.8 left of centre.
            if (r.width / r.height > aspect)
            {
                var w = r.height * aspect;
                x0 = r.center.X - w / 2;
                x1 = x0 + w;
            }
            else
            {
                var h = r.width / aspect;
                y0 = r.center.Y - h / 2;
                y1 = y0 + h;
            }
        }
        vh.AddRect(x0, y0, x1, y1, vertexColor, 0, 0, 1, 1);
    }
}
