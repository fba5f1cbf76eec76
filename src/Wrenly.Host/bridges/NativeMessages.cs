using System.Collections.Concurrent;

namespace Wrenly.Host.Bridges;

/// <summary>
/// Messages from the native layer to named receiver objects. The native side may post from any thread; the frame
/// loop delivers them on the main thread, in order, to the public method of that name on the named object.
/// </summary>
public static class NativeMessages
{
    public readonly record struct Message(string Receiver, string Method, string Text);

    private static readonly ConcurrentQueue<Message> Queue = new();

    public static int Pending => Queue.Count;

    public static void Post(string receiver, string method, string? text) =>
        Queue.Enqueue(new Message(receiver ?? "", method ?? "", text ?? ""));

    public static void Clear() => Queue.Clear();

    /// <summary>Delivers the messages posted so far; the ones posted while delivering wait for the next frame.</summary>
    public static int Deliver(World world)
    {
        var n = Queue.Count;
        var done = 0;
        for (var i = 0; i < n && Queue.TryDequeue(out var m); i++)
        {
            DeliverOne(world, m);
            done++;
        }
        return done;
    }

    private static void DeliverOne(World world, Message m)
    {
        var target = world.Find(m.Receiver);
        if (target is null)
        {
            Log.Warning("native message {0} for \"{1}\": there is no object of that name", m.Method, m.Receiver);
            return;
        }
        // Only a receiver's own message table is reachable: a native text can never call engine methods by name.
        var handled = false;
        foreach (var r in target.GetComponents<NativeReceiver>())
        {
            if (r.IsDestroyed || !r.Handles(m.Method)) continue;
            handled = true;
            try { r.Receive(m.Method, m.Text); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error("native message {0} for \"{1}\" failed: {2}", m.Method, m.Receiver, e.Message);
            }
        }
        if (!handled) Log.Warning("native message {0} for \"{1}\": the object has no such method", m.Method, m.Receiver);
    }

    /// <summary>Parses "Receiver.Method" or "Receiver.Method=text" (the text may be empty or hold further '=').</summary>
    public static Message? Parse(string line)
    {
        if (string.IsNullOrWhiteSpace(line)) return null;
        var eq = line.IndexOf('=');
        var head = eq < 0 ? line : line[..eq];
        var text = eq < 0 ? "" : line[(eq + 1)..];
        var dot = head.IndexOf('.');
        if (dot <= 0 || dot == head.Length - 1) return null;
        return new Message(head[..dot].Trim(), head[(dot + 1)..].Trim(), text);
    }
}
