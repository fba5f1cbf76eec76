using Wrenly.Engine.Core;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Time;
using Wrenly.Host.Records;

// Adds action-log lines as fast as it can and prints each one once it is stored, until it is killed.
// The crash test kills it at a random moment and checks that every printed line survived.
// usage: Wrenly.Records.Child DATA_DIR PREFIX [MAX]
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Wrenly.Records.Child DATA_DIR PREFIX [MAX]");
    return 2;
}
var max = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 20000;

Log.SetConsole(false);
using var world = new World(new ManualClock());
var writer = world.CreateObject("UserActionLogWriter").AddComponent<UserActionLogWriter>();
writer.PersistentDataPath = args[0];
world.Tick();

var stdout = Console.Out;
stdout.WriteLine("ready");
stdout.Flush();
for (var i = 1; i <= max; i++)
{
    var line = args[1] + " " + i;
    if (!UserActionLogWriter.AddUALog(line))
    {
        stdout.WriteLine("refused " + line);
        stdout.Flush();
        return 3;
    }
    stdout.WriteLine(line);
    stdout.Flush();
}
return 0;
