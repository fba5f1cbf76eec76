/*
 * Checks the application facade, its message controller and the timer manager inside a small
 * simulated world. The facade is static state, so a test first creates a FacadeFixture, which
 * resets it and builds a world with a "GameManager" root, and only then asks for
 * AppFacade.Instance. Managers added by type become components on that root. Messages go from the
 * facade to a registered command or, failing that, to the registered views. Timers advance when
 * the test runs frames on the manual clock.
 */
using Wrenly.Engine.Time;

namespace Wrenly.Host.Tests;

/// <summary>
/// The facade and the counters in CountingCommand are static, so tests running side by side would
/// overwrite each other's state.
/// </summary>
[CollectionDefinition("facade", DisableParallelization = true)]
public sealed class FacadeCollection;

/// <summary>A fresh world with a "GameManager" root and an empty facade.</summary>
public sealed class FacadeFixture : IDisposable
{
    /// <summary>
    /// The facade is reset before anything is built, so managers of an earlier test cannot survive.
    /// The world comes before the root because the GameObject is given no world of its own. A step
    /// of 0.1 makes ten frames one second.
    /// </summary>
    public FacadeFixture()
    {
        AppFacade.ResetForTests();
        Clock = new ManualClock { FrameStep = 0.1 };
        World = new World(Clock);
        Root = new GameObject("GameManager");
    }

    public ManualClock Clock { get; }
    public World World { get; }
    public GameObject Root { get; }

    public void Dispose()
    {
        World.Dispose();
        AppFacade.ResetForTests();
    }
}

[Collection("facade")]
public class FacadeTests
{
    public sealed class Counter : Manager
    {
        public static List<string> Order = [];
        protected override void Awake() => Order.Add(GetType().Name);
    }

    public sealed class Other : Manager { }

    private sealed class RecordingView : IView
    {
        public readonly List<string> Got = [];
        public void OnMessage(IMessage message) => Got.Add(message.Name + ":" + message.Body);
    }

    /// <summary>
    /// Commands are registered by type, so a test has no instance to inspect and the counts are
    /// static. Set Runs to 0 before relying on it.
    /// </summary>
    private sealed class CountingCommand : ControllerCommand
    {
        public static int Runs;
        public static object? LastBody;
        public override void Execute(IMessage message) { Runs++; LastBody = message.Body; }
    }

    [Fact]
    public void Manager_registration_rules()
    {
        using var f = new FacadeFixture();
        var facade = AppFacade.Instance;

        var first = new object();
        facade.AddManager("Thing", first);
        // A taken name keeps its first object, and the second is dropped without an exception.
        facade.AddManager("Thing", new object());
        Assert.Same(first, facade.GetManager<object>("Thing"));

        var a = facade.AddManager<Counter>("Counter");
        Assert.Same(f.Root, a.gameObject);
        // The same type under the same name returns the existing component and adds no second one.
        // A different type under that name throws instead.
        Assert.Same(a, facade.AddManager<Counter>("Counter"));
        Assert.Single(f.Root.GetComponents<Counter>());
        Assert.Throws<ArgumentException>(() => facade.AddManager<Other>("Counter"));

        Assert.Null(facade.GetManager<Counter>("Nobody"));
        // A name registered with another type gives null, just like an unknown name, so callers
        // need a null check and not a catch.
        Assert.Null(facade.GetManager<Other>("Counter"));

        facade.RemoveManager("Counter");
        Assert.True(a.IsDestroyed);
        Assert.Null(facade.GetManager<Counter>("Counter"));
        // Removing a name that is already gone does nothing.
        facade.RemoveManager("Counter");
    }

    [Fact]
    public void Commands_win_over_views_and_views_get_messages_in_registration_order()
    {
        using var f = new FacadeFixture();
        var facade = AppFacade.Instance;
        var c = Controller.Instance;
        var v1 = new RecordingView();
        var v2 = new RecordingView();
        c.RegisterViewCommand(v1, ["A", "B"]);
        c.RegisterViewCommand(v2, ["A"]);
        // The lists are merged: v1 gains "C" and stays registered once for "A", so the message
        // below reaches it a single time.
        c.RegisterViewCommand(v1, ["A", "C"]);

        facade.SendMessageCommand("A", 1);
        facade.SendMessageCommand("C", 2);
        Assert.Equal(["A:1", "C:2"], v1.Got);
        Assert.Equal(["A:1"], v2.Got);

        CountingCommand.Runs = 0;
        // While "A" has a command, views registered for it hear nothing, which is why v1 is
        // unchanged after the next two messages.
        facade.RegisterMultiCommand(typeof(CountingCommand), "A", "Z");
        facade.SendMessageCommand("A", "body");
        facade.SendMessageCommand("Z");
        Assert.Equal(2, CountingCommand.Runs);
        Assert.Equal(["A:1", "C:2"], v1.Got);

        facade.RemoveMultiCommand("A", "Z");
        // Takes v1 off "A" only. With the command gone as well, the next "A" reaches v2 alone.
        c.RemoveViewCommand(v1, ["A"]);
        facade.SendMessageCommand("A", 3);
        Assert.Equal(["A:1", "C:2"], v1.Got);
        Assert.Equal(["A:1", "A:3"], v2.Got);
        Assert.False(facade.HasCommand("A"));
    }

    [Fact]
    public void Start_up_runs_once()
    {
        using var f = new FacadeFixture();
        var facade = AppFacade.Instance;
        CountingCommand.Runs = 0;
        facade.RegisterCommand(NotiConst.START_UP, typeof(CountingCommand));
        facade.StartUp();
        // The first StartUp runs the command and unregisters it, so neither this call nor the
        // message sent by hand finds anything to run.
        facade.StartUp();
        facade.SendMessageCommand(NotiConst.START_UP);
        Assert.Equal(1, CountingCommand.Runs);
        Assert.False(facade.HasCommand(NotiConst.START_UP));
    }
}

[Collection("facade")]
public class TimerManagerTests
{
    private sealed class Target : ITimerBehaviour
    {
        public int Calls;
        public void TimerUpdate() => Calls++;
    }

    [Fact]
    public void Stop_delete_and_resume_rules()
    {
        using var f = new FacadeFixture();
        var timers = AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        var a = new TimerInfo("A", new Target());
        var b = new TimerInfo("B", new Target());
        var stranger = new TimerInfo("S", new Target());
        timers.AddTimerEvent(a);
        // Adding the same timer twice keeps one entry, so it does not tick double.
        timers.AddTimerEvent(a);
        timers.AddTimerEvent(b);
        Assert.Equal(2, timers.Events.Count);

        f.World.RunFrames(1); // Start: StartTimer(1) runs at once
        Assert.Equal(1, a.tick);

        timers.StopTimerEvent(a);
        // Removing sets the delete flag and leaves the entry in the list until the next timer run,
        // so Resume can still take it back.
        timers.RemoveTimerEvent(a);
        timers.ResumeTimerEvent(a);   // clears delete, not stop
        // This timer was not added, so the call does not touch its delete flag.
        timers.RemoveTimerEvent(stranger);
        Assert.True(a.stop);
        Assert.False(a.delete);
        Assert.False(stranger.delete);

        f.World.RunFrames(10);        // one more second of game time
        // Ten frames of 0.1 make one interval, so b goes from 1 to 2 while the stopped a stays at
        // 1.
        Assert.Equal(1, a.tick);
        Assert.Equal(2, b.tick);
        Assert.Equal(2, ((Target)b.target).Calls);

        timers.RemoveTimerEvent(b);
        // The run drops a marked timer without a last tick, so b stays at 2. A stopped timer keeps
        // its place in the list.
        timers.Run();
        Assert.Equal([a], timers.Events);
        Assert.Equal(2, b.tick);
    }
}
