using System.Collections;
using System.Numerics;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Routines;
using Wrenly.Engine.UI;

namespace Wrenly.Host.UI.Effects;

/// <summary>
/// One bone of a swaying chain: the external <see cref="springForce"/> bends it away from its rest turn about z,
/// a spring pulls it back, and each bone below it bends a little further.
/// </summary>
public sealed class SpringBone : Behaviour
{
    public Vector3 springForce;
    /// <summary>Degrees of bend per unit of sideways force.</summary>
    public float bendPerForce = 20000f;
    public float stiffness = 40f;
    public float damping = 6f;
    public float angle;
    public float angularVelocity;
    [NotCloned] private Quaternion? _rest;

    protected override void Update()
    {
        _rest ??= transform.localRotation;
        var dt = gameObject.World.Time.DeltaTime;
        if (dt <= 0) return;
        // The sideways push bends; the downward pull only steadies it.
        var target = -springForce.X * bendPerForce;
        var accel = stiffness * (target - angle) - damping * angularVelocity;
        angularVelocity += accel * dt;
        angle += angularVelocity * dt;
        transform.localRotation = _rest.Value * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
    }
}

/// <summary>
/// A gusty wind for the spring bones below its object: every <see cref="interval"/> seconds the wind may turn,
/// and each frame Perlin noise sets its strength.
/// </summary>
public sealed class RandomWindAtBody : Behaviour
{
    public List<SpringBone> springBones = [];
    public bool isWindActive;
    public bool isMinus;
    public float threshold = 0.5f;
    public float interval = 5f;
    public float windPower = 1f;
    public float gravity = 0.98f;
    /// <summary>Shows the "Random Wind" switch near the bottom-left corner of the screen, for tuning the wind.</summary>
    public bool showDebugToggle;
    [NotCloned] public Random random = Random.Shared;
    [NotCloned] private Toggle? _toggle;

    protected override void Start()
    {
        springBones = [.. GetComponentsInChildren<SpringBone>(includeInactive: true)];
        StartCoroutine(Turns());
        if (showDebugToggle) _toggle = DebugToggle();
    }

    /// <summary>An overlay switch at (10, screen height − 40), 400 × 30, bound to <see cref="isWindActive"/>.</summary>
    private Toggle DebugToggle()
    {
        var world = gameObject.World;
        var overlay = world.CreateObject("RandomWindDebug", ui: true);
        var canvas = overlay.AddComponent<Canvas>();
        canvas.sortingOrder = short.MaxValue;
        var go = world.CreateObject("Toggle", overlay.transform, ui: true);
        var rect = go.rectTransform!;
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0, 1);
        rect.sizeDelta = new Vector2(400, 30);
        rect.anchoredPosition = new Vector2(10, -(world.Screen.height - 40));
        var box = go.AddComponent<Image>();
        box.color = new Color(0, 0, 0, 0.5f);
        var check = world.CreateObject("Check", go.transform, ui: true);
        var cr = check.rectTransform!;
        cr.anchorMin = cr.anchorMax = cr.pivot = new Vector2(0, 0.5f);
        cr.sizeDelta = new Vector2(22, 22);
        cr.anchoredPosition = new Vector2(4, 0);
        var mark = check.AddComponent<Image>();
        mark.color = new Color(0.5f, 0.9f, 0.6f);
        mark.raycastTarget = false;
        var label = world.CreateObject("Label", go.transform, ui: true);
        var lr = label.rectTransform!;
        lr.anchorMin = Vector2.Zero;
        lr.anchorMax = Vector2.One;
        lr.sizeDelta = new Vector2(-34, 0);
        lr.anchoredPosition = new Vector2(17, 0);
        var text = label.AddComponent<Text>();
        text.text = "Random Wind";
        text.fontSize = 20;
        text.color = Color.white;
        text.raycastTarget = false;
        var toggle = go.AddComponent<Toggle>();
        toggle.graphic = mark;
        toggle.isOn = isWindActive;
        toggle.onValueChanged.AddListener(on => isWindActive = on);
        return toggle;
    }

    protected override void OnDestroy()
    {
        if (_toggle is { IsDestroyed: false }) Destroy(_toggle.transform.parent!.gameObject);
    }

    private IEnumerator Turns()
    {
        while (true)
        {
            isMinus = random.NextDouble() > threshold;
            yield return new WaitForSeconds(interval);
        }
    }

    protected override void Update()
    {
        if (_toggle is { IsDestroyed: false } && _toggle.isOn != isWindActive) _toggle.SetIsOnWithoutNotify(isWindActive);
        if (!isWindActive) return;
        var clock = (float)gameObject.World.Time.Time;
        var force = new Vector3(PerlinNoise.Sample(clock, 0) * windPower * (isMinus ? -0.001f : 0.001f), -0.001f * gravity, 0);
        foreach (var bone in springBones)
            if (!bone.IsDestroyed) bone.springForce = force;
    }
}
