using System.Numerics;
using Wrenly.Engine.Input;

namespace Wrenly.Host.UI.Effects;

/// <summary>
/// A throw that lands on a target after <see cref="time"/> seconds under gravity <see cref="g"/>, moved on the
/// fixed steps. It does not stop by itself at the target; <see cref="dTime"/> keeps counting across flights.
/// </summary>
public sealed class ItemParabolic : Behaviour
{
    public float time = 3f;
    public float g = -10f;
    public Vector3 speed;
    public Vector3 Gravity;
    public bool isRun;
    public float dTime;

    public void RunMovement(Vector3 pointA, Vector3 pointB, bool isRun)
    {
        transform.position = pointA;
        var t = time;
        speed = new Vector3((pointB.X - pointA.X) / t, (pointB.Y - pointA.Y) / t - 0.5f * g * t, (pointB.Z - pointA.Z) / t);
        Gravity = Vector3.Zero;
        this.isRun = isRun;
    }

    protected override void FixedUpdate()
    {
        if (!isRun) return;
        var h = gameObject.World.Time.FixedDeltaTime;
        dTime += h;
        Gravity.Y = g * dTime;
        var turn = transform.rotation;
        transform.position += Vector3.Transform(speed * h, turn);
        transform.position += Vector3.Transform(Gravity * h, turn);
    }
}

/// <summary>Tilt parallax: the element slides within its bounds as the gyroscope turns, sampled every 0.1 s.</summary>
public sealed class GravityAnimation : Behaviour
{
    public float maxX = 50, minX = -50, maxY = 50, minY = -50;
    public RectTransform? uiTransform;
    public Vector2 attitude;
    public double lastTime = double.NegativeInfinity;
    // Carried by the scene data; the tilt does not use them.
    public bool isReverseX, isReverseY;
    public float range = 2;
    public float section = 150;
    public Vector2 lastAttitude;
    public float meanX, meanY;
    public bool update;

    private Gyroscope Gyro => gameObject.World.Input.gyro;

    protected override void Start()
    {
        Gyro.enabled = true;
        uiTransform = rectTransform;
    }

    /// <summary><paramref name="origin"/> held to [min, max]; the upper bound is tested first.</summary>
    public float Tool(float origin, float max, float min)
    {
        if (origin > max) return max;
        if (origin < min) return min;
        return origin;
    }

    protected override void Update()
    {
        var ui = uiTransform;
        if (ui is null || !Gyro.enabled) return;
        var time = gameObject.World.Time;
        var now = time.RealtimeSinceStartup;
        if (now - lastTime >= 0.1 - 1e-9)
        {
            var rate = Gyro.rotationRate;
            attitude = new Vector2(rate.X, rate.Y);
            lastTime = now;
        }
        var dt = time.DeltaTime;
        var p = ui.anchoredPosition;
        var x = Tool(p.X + dt * attitude.Y * (maxX - minX), maxX, minX);
        var y = Tool(p.Y + dt * attitude.X * (maxY - minY), maxY, minY);
        ui.anchoredPosition = new Vector2(x, y);
    }
}
