using System.Numerics;
using Wrenly.Engine.Animation;
using Wrenly.Engine.Particles;
using Wrenly.Engine.UI;

namespace Wrenly.EndToEnd.Tests;

/// <summary>The bird on the home screen: it blinks by itself, waves while pressed, cheers with stars when tapped.</summary>
[Collection(InProcessApp.Name)]
public class MascotTests
{
    private const string Bird = "HomePanel/Mascot";

    private static object? Lua(string expr) => DemoApp.LuaValue(expr);

    [Fact]
    public void The_bird_blinks_waves_on_a_long_press_and_bursts_stars_on_a_tap_and_hears_the_app_pause()
    {
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", "http://127.0.0.1:9");
        demo.RunUntil(() => demo.Find(Bird) is not null, "the bird");
        var animator = demo.Find(Bird)!.GetComponent<Animator>()!;
        var stars = demo.Find(Bird + "/Stars")!.GetComponent<ParticleSystem>()!;
        var eyes = demo.Find(Bird + "/Body/Eyes")!.GetComponent<Image>()!;
        var wing = demo.Find(Bird + "/Body/Wing")!.transform;

        // It arrives with a cheer; the stars fall away within two seconds.
        demo.World.RunFrames(5);
        Assert.Equal(24, stars.particleCount);
        Assert.Equal("mascot_star", stars.texture!.name);
        var open = eyes.sprite;

        // Blinks come from the idle clip's events: the first within five seconds, with the eyes shut.
        var frames = 0;
        while (animator.GetCurrentAnimatorStateInfo(0).name is not ("Blink" or "DoubleBlink") && frames++ < 300) demo.World.RunFrames(1);
        Assert.True(frames < 300, "no blink within 5 s");
        demo.World.RunFrames(1);
        Assert.Equal("mascot_eyes_shut", eyes.sprite!.name);
        demo.World.RunFrames(60);
        Assert.Same(open, eyes.sprite);
        Assert.Equal(0, stars.particleCount);

        // A long press waves the wing, and its release is not a tap.
        Vector2 centre = demo.Find(Bird)!.rectTransform!.WorldRect().center;
        demo.Pointer.Press(centre).Idle(40);
        demo.World.RunFrames(30);
        Assert.Equal("Wave", animator.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal(1.0, Lua("Mascot.waves"));
        demo.World.RunFrames(12);
        Assert.NotEqual(0f, wing.localEulerAngles.Z);
        demo.Pointer.Release().Idle();
        demo.World.RunFrames(30);
        Assert.NotEqual("Wave", animator.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal(0, stars.particleCount);

        // A tap cheers.
        demo.Click(Bird);
        Assert.Equal(24, stars.particleCount);
        Assert.Equal(1.0, Lua("Mascot.cheers"));

        // Put away twice and brought back: paused once, resumed once.
        demo.World.SetApplicationPause(true);
        demo.World.SetApplicationPause(true);
        Assert.Equal(true, Lua("Mascot.paused"));
        demo.World.SetApplicationFocus(true);
        Assert.Equal(false, Lua("Mascot.paused"));
    }
}
