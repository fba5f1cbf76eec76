/*
 * Builds a world with one media player and records the events that the player raises, so that a
 * test can act on Player and then wait for an outcome. Until and UntilEvent tick the world on the
 * calling thread between checks.
 */
using System.Diagnostics;
using Wrenly.Engine.Time;
using Wrenly.Engine.Video;

namespace Wrenly.Engine.Tests.Video;

/// <summary>A headless engine with one media player, pumped until the decoder threads report.</summary>
internal sealed class VideoWorld : IDisposable
{
    public VideoWorld()
    {
        World = new World(new ManualClock());
        var go = World.CreateObject("video");
        // The object stays inactive until options and listener are set, so activation and the
        // first tick already see them.
        go.SetActive(false);
        Player = go.AddComponent<MediaPlayer>();
        Player.m_AutoOpen = false;
        Player.Options = new MediaOptions { AudioOutput = "null" };
        Player.Events.AddListener((_, kind, code) => Seen.Add((kind, code)));
        go.SetActive(true);
        World.Tick();
    }

    public World World { get; }
    public MediaPlayer Player { get; }
    public List<(MediaEventType Kind, MediaErrorCode Code)> Seen { get; } = [];
    public IEnumerable<MediaEventType> Kinds => Seen.Select(s => s.Kind);

    /// <summary>Runs frames until the condition holds; decoding runs in real time on its own threads.</summary>
    public void Until(Func<bool> done, string what, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"no {what}; events so far: {string.Join(", ", Kinds)}");
            World.Tick();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Looks through the whole of Seen, so an event of this kind recorded earlier ends the wait at
    /// once.
    /// </summary>
    public void UntilEvent(MediaEventType kind) => Until(() => Kinds.Contains(kind), kind.ToString());

    public void Dispose() => World.Dispose();
}
