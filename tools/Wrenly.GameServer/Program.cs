/*
 * Reads the options, starts one GameServer and steers it from standard input until told to stop.
 * The main thread prints the port and then waits on an event, while a background thread reads
 * commands and calls the server directly. Both "quit" and Ctrl+C only set that event; the main
 * thread then returns, which disposes the server.
 */
using System.Globalization;
using System.Text;
using Wrenly.Tools.GameServer;

const string Usage = """
    wrenly-gameserver: the development game server for Wrenly.

    Usage: wrenly-gameserver [--port N] [--bind ADDRESS] [--slow-ms N] [--private-key FILE] [--quiet] [--help]

      --port N            port to listen on (default 7200; 0 picks a free one)
      --bind ADDRESS      address to listen on (default 127.0.0.1)
      --slow-ms N         delay of a slow reply in milliseconds (default 20000)
      --private-key FILE  PEM private key matching the client's configured public key (default: the dev key)
      --quiet             no log of frames
      --help              this text

    Commands on standard input: "push ID [TEXT]" sends system message ID (43, 80, 83, 84, 85, 88, ...) with TEXT as
    its plain body to every client; "release" sends held slow replies now; "drop" closes every client connection;
    "status" prints connections and logins; "quit" stops the server.
    """;

int port = 7200;
var bind = System.Net.IPAddress.Loopback;
int slowMs = 20000;
string? keyFile = null;
bool quiet = false;
for (int i = 0; i < args.Length; i++)
{
    // Moves the loop's own index onto the value, so the loop's i++ then steps past it. With no
    // value left it throws before moving, so the message still names the option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            // NumberStyles.None refuses signs and spaces, so "-1" already fails to parse and only
            // the upper bound needs a test.
            case "--port":
                // 0 picks a free port
                if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    throw new ArgumentException("--port wants a number from 0 to 65535");
                break;
            case "--bind": bind = System.Net.IPAddress.Parse(Next()); break;
            case "--slow-ms": slowMs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--private-key": keyFile = Next(); break;
            case "--quiet": quiet = true; break;
            case "--help" or "-h":
                Console.WriteLine(Usage);
                return 0;
            default:
                Console.Error.WriteLine($"unknown argument {args[i]}\n\n{Usage}");
                return 2;
        }
    }
    catch (Exception e) when (e is FormatException or ArgumentException)
    {
        Console.Error.WriteLine($"{e.Message}\n\n{Usage}");
        return 2;
    }
}

using var server = new GameServer(keyFile is null ? null : File.ReadAllText(keyFile))
{
    SlowReplyDelay = TimeSpan.FromMilliseconds(slowMs),
    Log = quiet ? null : line => Console.WriteLine(line),
};
server.Start(port, bind);
// Read back from the server because with --port 0 the number is known only after Start.
Console.WriteLine($"port {server.Port}");

var done = new ManualResetEventSlim();
// Cancelling the default action keeps the process alive long enough for the main thread to wake
// and dispose the server.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
// A background thread, so a pending ReadLine cannot hold up the exit. End of input ends this loop
// alone; the server keeps running.
new Thread(() =>
{
    string? line;
    while ((line = Console.In.ReadLine()) is not null)
    {
        // At most three parts, so the text keeps its inner spaces: "push 43 hello big world" gives
        // "push", "43" and "hello big world".
        var words = line.Trim().Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        switch (words.FirstOrDefault())
        {
            case "push" when words.Length > 1 && uint.TryParse(words[1], CultureInfo.InvariantCulture, out uint id):
                server.Push(id, words.Length > 2 ? Encoding.UTF8.GetBytes(words[2]) : null);
                break;
            case "release": server.ReleaseHeld(); break;
            case "drop": server.DropConnections(); break;
            case "status": Console.WriteLine($"connections {server.Connections}, logins {server.Logins}"); break;
            case "quit": done.Set(); return;
            // A blank line splits into no words, so it is ignored instead of printing the command
            // list.
            case null: break;
            default: Console.WriteLine("commands: push ID [TEXT], release, drop, status, quit"); break;
        }
    }
}) { IsBackground = true }.Start();
done.Wait();
return 0;
