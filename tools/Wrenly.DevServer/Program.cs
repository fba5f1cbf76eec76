/*
 * Command-line entry point that starts the local development services and keeps them running until
 * a stop signal. Options are applied directly to the log and update objects as they are read, then
 * the host starts with the service list, and the update services start after it. Control then
 * waits on one completion source that the signal handlers set, and leaving the program disposes
 * what was started. The exit code is 0 after help or a normal stop, 2 for a bad command line and 1
 * when a listener cannot start.
 */
using Wrenly.Tools.DevServer;
using Wrenly.Tools.DevServer.Files;
using Wrenly.Tools.DevServer.Logs;
using Wrenly.Tools.DevServer.Update;

var Usage = $"""
    Wrenly.Tools.DevServer: the local services the app talks to during development (127.0.0.1 only).

    usage: Wrenly.Tools.DevServer [--port N] [--log-reply TEXT] [--log-status CODE] [--log-stall]

      --port N           listen on 127.0.0.1:N (default 5080; 0 picks a free port)
      --log-reply TEXT   answer log uploads with TEXT instead of "OK"
      --log-status CODE  answer log uploads with this HTTP status (e.g. 500)
      --log-stall        hold log uploads unanswered until POST /log/release
      --files DIR        serve DIR under /files/ (besides the generated samples)
      --web DIR          serve the web lessons of DIR (content/Web) under /web/
      --help             this text
    {UpdateServices.Usage}

    log endpoint: POST /log (multipart part "d" = gzip of lines), GET /log (stored lines),
                  POST /log/reply?status=&body=&stall= (change the answer), POST /log/release
    """;

var port = 5080;
string? filesDir = null;
string? webDir = null;
var log = new LogUploadService();
var update = new UpdateServices();
for (var i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop's own step lands on the next option. With "--port 0
    // --log-stall", i goes from 0 to 1 here and to 2 in the loop.
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--help" or "-h":
                Console.WriteLine(Usage);
                return 0;
            case "--port":
                // NumberStyles.None refuses signs and spaces, so "-1" already fails to parse and
                // only the upper bound needs a test.
                if (!int.TryParse(Value(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) || port > 65535)
                    throw new ArgumentException("--port wants a number from 0 to 65535");
                break;
            case "--log-reply":
                log.ReplyBody = Value();
                break;
            case "--log-status":
                log.ReplyStatus = int.Parse(Value(), System.Globalization.CultureInfo.InvariantCulture);
                break;
            case "--log-stall":
                log.Stall = true;
                break;
            case "--web":
                webDir = Path.GetFullPath(Value());
                break;
            case "--files":
                filesDir = Path.GetFullPath(Value());
                break;
            default:
                // TryTake receives Value as a delegate, so an option handled there can consume its
                // argument from the same args position.
                if (update.TryTake(args[i], Value)) break;
                throw new ArgumentException($"unknown option {args[i]}");
        }
    }
    catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
    {
        Console.Error.WriteLine(e.Message + "; see --help");
        return 2;
    }
}

// One switch shared by the file store and the form echo, so its state affects both; the log
// service has its own.
var faults = new FaultSwitch();
IDevService[] services = webDir is null
    ? [log, new FileStoreService(filesDir, faults), new FormEchoService(faults)]
    : [log, new FileStoreService(filesDir, faults), new FormEchoService(faults), new Wrenly.Tools.DevServer.Web.WebLessonsService(webDir)];
DevServerHost server;
try
{
    server = await DevServerHost.StartAsync(port, services, quiet: false);
}
catch (IOException e)
{
    Console.Error.WriteLine($"cannot listen on 127.0.0.1:{port} ({e.Message}); is another server running? pick another --port");
    return 1;
}
await using var _ = server;
Console.WriteLine($"Wrenly.DevServer on {server.BaseUrl}: {string.Join(", ", services.Select(s => s.Name))}; Ctrl+C stops");
// Declared before StartAsync, so a failed start still disposes update on the way out. Disposal
// runs in reverse order: update first, then the server.
await using var __ = update;
try
{
    foreach (var line in await update.StartAsync()) Console.WriteLine("Wrenly.DevServer: " + line);
}
catch (IOException e)
{
    Console.Error.WriteLine($"cannot start the version server or resource store ({e.Message}); pick other --cver-port/--res-port");
    return 1;
}

var stop = new TaskCompletionSource();
// Cancel keeps the process alive after Ctrl+C so the wait below can end and the disposals run.
// TrySetResult allows several signals to arrive, where SetResult would throw on the second.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
// ./run stops the background server with SIGTERM; the web hosts would otherwise swallow it and keep running.
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
{
    c.Cancel = true;
    stop.TrySetResult();
});
await stop.Task;
return 0;
