using System.Numerics;
using Wrenly.Engine.Animation;
using Wrenly.Engine.Particles;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.UI;

namespace Wrenly.Host.LuaBridge;

/// <summary>
/// A turntable for previews: gives its first child an animator with the controller (flag "Preview_2" for a head,
/// else "Preview_1"), and with <see cref="IsRotation"/>, a second after starting, turns the object at 20° a second
/// round the line through the first two objects tagged "axis".
/// </summary>
public sealed class PRotationByAxis : Behaviour
{
    public const float DegreesPerSecond = 20f;

    public AnimatorController? controller;
    public string avatar = "";
    public bool IsHead;
    public bool IsRotation;
    public Vector3 point;
    public Vector3 axis;
    public bool start;

    protected override void Start()
    {
        if (transform.childCount > 0)
        {
            var child = transform.GetChild(0).gameObject;
            var animator = child.GetComponent<Animator>() ?? child.AddComponent<Animator>();
            animator.runtimeAnimatorController = controller;
            animator.avatar = avatar;
            animator.SetBool(IsHead ? "Preview_2" : "Preview_1", true);
        }
        if (IsRotation) Invoke(TakeAxis, 1f);
    }

    private void TakeAxis()
    {
        var marks = gameObject.World.FindAllWithTag("axis");
        if (marks.Length < 2) return;
        point = marks[0].transform.position;
        axis = marks[1].transform.position - point;
        start = true;
    }

    protected override void Update()
    {
        if (!start || axis == Vector3.Zero) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), gameObject.World.Time.DeltaTime * DegreesPerSecond * MathF.PI / 180f);
        transform.position = point + Vector3.Transform(transform.position - point, q);
        transform.rotation = q * transform.rotation;
    }
}

/// <summary>A shadow under a moving object: follows its x and z at the shadow's own starting height, never turned.</summary>
public sealed class PShadow : Behaviour
{
    public Transform? refTrans;
    public float meY;

    protected override void Start() => meY = transform.position.Y;

    protected override void Update()
    {
        if (refTrans is null || refTrans.IsDestroyed) return;
        var p = refTrans.position;
        transform.position = new Vector3(p.X, meY, p.Z);
        transform.localRotation = Quaternion.Identity;
    }
}

/// <summary>
/// After each frame's animation, a widget whose colour changed is set to transparent black and straight back,
/// so that it is redrawn with the animated colour.
/// </summary>
public abstract class ColorRefresh<T> : Behaviour where T : Graphic
{
    public Color lastColor;

    protected abstract T? Widget { get; }

    protected override void LateUpdate()
    {
        if (Widget is not { } w) return;
        var c = w.color;
        if (c == lastColor) return;
        lastColor = c;
        w.color = new Color(0, 0, 0, 0);
        w.color = c;
    }
}

public sealed class PColorAnimation : ColorRefresh<Image>
{
    public Image? image;
    protected override Image? Widget => image ??= GetComponent<Image>();
}

public sealed class PTextAnimation : ColorRefresh<Text>
{
    public Text? text;
    protected override Text? Widget => text ??= GetComponent<Text>();
}

/// <summary>Plays every particle system under <see cref="rootParticle"/> (its own included) when it starts, and again on <see cref="Play"/>.</summary>
public sealed class PParticle : Behaviour
{
    public GameObject? rootParticle;

    protected override void Start() => Play();

    public void Play()
    {
        if (rootParticle is null || rootParticle.IsDestroyed) return;
        foreach (var ps in rootParticle.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.Play(withChildren: false);
    }
}

/// <summary>Carried by scene data; it forwards nothing (the collision forwarder of the scene effects does).</summary>
public sealed class PColiderToLua : Behaviour { }
