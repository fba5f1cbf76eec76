/*
 * Draws spokes and a value polygon round a centre, and keeps the labels and the rotation in step
 * with them. Start places the labels, SetIndicatorsAndDatas replaces the content, and Update
 * advances the growing animation. Both mesh methods and the labels get their angles from
 * Direction, so a change of m_Rotatioin or m_Sides needs SetVerticesDirty as well as
 * DrawIndicatorLabels, as OnDrag does. The center and m_Size fields are shared too, and are
 * refreshed from the rectangle in Start, Update and OnPopulateMesh.
 */
using System.Numerics;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.UI;
using Wrenly.Lua;

namespace Wrenly.Host.UI;

/// <summary>
/// A radar chart: one spoke per indicator, a filled polygon of the values (1 = the spoke's end), a label
/// beyond each spoke, and rotation by dragging round the centre.
/// </summary>
public sealed class RadarChart : ChartBase, IPointerDownHandler, IDragHandler, IEndDragHandler
{
    public const string TEXT_NAME = "Text";
    public static readonly Color32 DATA_COLOR = new(244, 12, 12, 100);

    public float m_Thickness = 1;
    public int m_Sides = 3;
    /// <summary>
    /// Degrees. Points are drawn against Direction, so -90 puts spoke 0 straight up, and larger
    /// values turn the chart counterclockwise.
    /// </summary>
    public float m_Rotatioin = -90;
    /// <summary>
    /// During a drag, the offset that ties the rotation to the pointer's angle; OnPointerDown sets
    /// it.
    /// </summary>
    public float m_baseRotation;
    [LuaHide] public float m_Size;
    public Color32 m_Color0;
    public Color32 m_Color1;
    public Color32 m_BorderColor;
    public List<RadarChartIndicator> m_Indicators = [];
    public List<float> m_Data = [];
    public Text? m_TextProto;
    public bool m_PlayAnimation;
    [LuaHide] public float m_PlayAnimationTimestamp;
    /// <summary>
    /// The partly grown values drawn in place of m_Data while m_PlayAnimation is set.
    /// </summary>
    [LuaHide] public List<float> m_DataDisplay = [];
    public Vector2 center;

    protected override void Start()
    {
        RefreshCenter();
        m_TextProto ??= FindTemplate();
        DrawIndicatorLabels();
    }

    protected override void Update()
    {
        RefreshSize();
        if (!m_PlayAnimation) return;
        var step = FrameStep;
        // The data may be replaced during the animation, so the two lists can differ in length; a
        // missing value adds nothing.
        for (var i = 0; i < m_DataDisplay.Count; i++)
            m_DataDisplay[i] += (i < m_Data.Count ? m_Data[i] : 0) * step;
        // Clearing the flag before the redraw makes the last frame use m_Data itself, so any error
        // summed up over the steps disappears.
        if (Now - m_PlayAnimationTimestamp > 1.0) m_PlayAnimation = false;
        SetVerticesDirty();
    }

    /// <summary>Shows every value from zero growing to its size over one second.</summary>
    public void PlayAnimation()
    {
        if (m_DataDisplay.Count != m_Data.Count)
        {
            m_DataDisplay.Clear();
            for (var i = 0; i < m_Data.Count; i++) m_DataDisplay.Add(0);
        }
        for (var i = 0; i < m_DataDisplay.Count; i++) m_DataDisplay[i] = 0;
        m_PlayAnimation = true;
        m_PlayAnimationTimestamp = (float)Now;
        SetVerticesDirty();
    }

    /// <summary>One spoke per indicator name, with its value; the labels follow.</summary>
    public void SetIndicatorsAndDatas(string[] indicators, float[] datas)
    {
        // Both checks come before the first Clear, so a null argument leaves the old content in
        // place. Counts may differ: a spoke without a value is drawn at 0.
        ArgumentNullException.ThrowIfNull(indicators);
        ArgumentNullException.ThrowIfNull(datas);
        m_Indicators.Clear();
        foreach (var text in indicators) m_Indicators.Add(new RadarChartIndicator(text, 0));
        m_Data.Clear();
        m_Data.AddRange(datas);
        m_Sides = indicators.Length;
        SetVerticesDirty();
        DrawIndicatorLabels();
    }

    private void RefreshSize()
    {
        var r = rectTransform.rect;
        m_Size = Math.Min(r.width, r.height);
    }

    private void RefreshCenter()
    {
        RefreshSize();
        var pivot = rectTransform.pivot;
        // The chart fills a square of the shorter side, placed by the pivot: size 100 with pivot
        // (0, 0) gives (50, 50), and a middle pivot gives (0, 0).
        center = new Vector2(m_Size * (0.5f - pivot.X), m_Size * (0.5f - pivot.Y));
    }

    private Text? FindTemplate() => transform.Find(TEXT_NAME)?.gameObject.GetComponent<Text>();

    /// <summary>
    /// Needs m_Sides of at least 1; the mesh methods return early otherwise, and the label loop
    /// then has no passes.
    /// </summary>
    private Vector2 Direction(int j)
    {
        var theta = (360f / m_Sides * j + m_Rotatioin) * Deg2Rad;
        return new Vector2(MathF.Cos(theta), MathF.Sin(theta));
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        RefreshCenter();
        var N = m_Sides;
        // Without spokes there is no angle to draw at.
        if (N < 1) return;
        var half = m_Thickness / 2;
        for (var j = 0; j <= N; j++)
        {
            var s = -0.5f * m_Size * Direction(j);
            var len = s.Length();
            var n = len > 0 ? new Vector2(-s.Y, s.X) / len : Vector2.Zero;
            Quad(vh, center - n * half, center + s - n * half, center + s + n * half, center + n * half, m_BorderColor);
        }
        var values = m_PlayAnimation ? m_DataDisplay : m_Data;
        var previous = center;
        // Each pass fills the triangle between the centre and two neighbouring points. Pass 0
        // starts at the centre and covers no area; pass N returns to point 0 and closes the
        // outline. With m_Size 200, a value of 0.5 lies 50 from the centre on a spoke of 100.
        for (var j = 0; j <= N; j++)
        {
            var idx = j % N;
            var v = idx < values.Count ? values[idx] : 0;
            var q = center - 0.5f * m_Size * v * Direction(j);
            Quad(vh, previous, q, center, center, DATA_COLOR);
            previous = q;
        }
    }

    /// <summary>Soft edges along both sides of every spoke and round the outline of the data polygon.</summary>
    protected override void OnPopulateFringe(VertexHelper vh)
    {
        var N = m_Sides;
        if (N < 1) return;
        var half = m_Thickness / 2;
        for (var j = 0; j < N; j++)
        {
            var s = -0.5f * m_Size * Direction(j);
            var len = s.Length();
            // All spokes have the same length, so one of zero length means there are none to edge.
            if (len == 0) break;
            var n = new Vector2(-s.Y, s.X) / len;
            AddFringe(vh, center - n * half, center + s - n * half, -n, -n, m_BorderColor);
            AddFringe(vh, center + n * half, center + s + n * half, n, n, m_BorderColor);
        }
        var values = m_PlayAnimation ? m_DataDisplay : m_Data;
        Vector2 Point(int j)
        {
            var idx = j % N;
            return center - 0.5f * m_Size * (idx < values.Count ? values[idx] : 0) * Direction(j);
        }
        // Corners are softened straight away from the centre; a value of 0 lies on the centre and
        // has no such direction.
        static Vector2 Out(Vector2 v) => v.LengthSquared() > 0 ? Vector2.Normalize(v) : Vector2.Zero;
        var previous = Point(0);
        for (var j = 1; j <= N; j++)
        {
            var q = Point(j);
            AddFringe(vh, previous, q, Out(previous - center), Out(q - center), DATA_COLOR);
            previous = q;
        }
    }

    /// <summary>Puts a label beyond the end of every spoke that has an indicator, growing away from the chart.</summary>
    public void DrawIndicatorLabels()
    {
        m_TextProto ??= FindTemplate();
        if (m_TextProto is null || m_TextProto.IsDestroyed)
        {
            Log.Warning("Text prefab is needed!");
            return;
        }
        var count = Math.Min(m_Indicators.Count, m_Sides);
        for (var i = 0; i < count; i++)
        {
            var u = Direction(i);
            var name = TEXT_NAME + i;
            // Labels are found again by name, so repeated calls, as during a drag, move the
            // existing ones instead of adding more.
            var label = transform.Find(name)?.gameObject.GetComponent<Text>();
            if (label is null)
            {
                var clone = EngineObject.Instantiate(m_TextProto.gameObject, transform);
                clone.name = name;
                clone.SetActive(true);
                label = clone.GetComponent<Text>()!;
            }
            label.text = m_Indicators[i].Text;
            var rt = label.rectTransform;
            // The pivot is the label's side facing the chart. For the spoke pointing up, u is (0,
            // -1) and the pivot (0.5, 0), so the text extends upwards; with m_Size 200 it sits at
            // 102.5, just past the spoke's end at 100.
            var pivot = new Vector2((u.X + 1) / 2, (u.Y + 1) / 2);
            rt.pivot = pivot;
            var b = -0.5f * (m_Size + 20 * pivot.LengthSquared());
            var pos = center + b * u;
            rt.localPosition = new Vector3(pos, 0);
        }
    }

    /// <summary>Signed angle in degrees between the pointer (from the centre) and the left direction.</summary>
    private float PointerAngle(PointerEventData e)
    {
        var q = e.LocalPosition(rectTransform) - center;
        var len = q.Length();
        if (len == 0) return 0;
        // Rounding can push the product slightly past 1, where Acos would return NaN.
        var cos = Math.Clamp(Vector2.Dot(q / len, new Vector2(-1, 0)), -1f, 1f);
        var angle = MathF.Acos(cos) / Deg2Rad;
        // Left is 0, up 90, right 180 and down -90. The jump at the right is a full turn, which
        // leaves the drawn directions unchanged.
        return q.Y >= 0 ? angle : -angle;
    }

    /// <summary>
    /// Chosen so that OnDrag gives back the current rotation while the pointer has not moved. At
    /// rotation -90, a press above the centre (90) stores 0; dragging to the left (0) then gives
    /// rotation 0, which turns spoke 0 from up to left with the pointer.
    /// </summary>
    public void OnPointerDown(PointerEventData e) => m_baseRotation = -m_Rotatioin - PointerAngle(e);

    public void OnDrag(PointerEventData e)
    {
        m_Rotatioin = -m_baseRotation - PointerAngle(e);
        SetVerticesDirty();
        DrawIndicatorLabels();
    }

    public void OnEndDrag(PointerEventData e) => m_baseRotation = m_Rotatioin;
}
