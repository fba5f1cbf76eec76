using System.Diagnostics;
using Wrenly.Engine.Diagnostics;
using Wrenly.Host.Bootstrap;

// Swaps a staged resource update into DATA_DIR and kills itself (SIGKILL) right after rename number KILL_AFTER
// (0: right after the journal is committed, before any rename), so that the test sees a real process die mid-swap.
// usage: Wrenly.Update.Child DATA_DIR KILL_AFTER VERSION MANIFEST_FILE PATH:MD5...
if (args.Length < 4)
{
    Console.Error.WriteLine("usage: Wrenly.Update.Child DATA_DIR KILL_AFTER VERSION MANIFEST_FILE PATH:MD5...");
    return 2;
}
Log.SetConsole(false);
var killAfter = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
var version = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
var files = args[4..].Select(a => (Path: a[..a.LastIndexOf(':')], Md5: a[(a.LastIndexOf(':') + 1)..])).ToList();
void Die() => Process.GetCurrentProcess().Kill();
StagedUpdate.AfterJournal = () =>
{
    if (killAfter == 0) Die();
};
StagedUpdate.AfterRename = n =>
{
    if (n == killAfter) Die();
};
StagedUpdate.ForResources(args[0]).Commit(files, File.ReadAllBytes(args[3]), version, v => Console.WriteLine("version " + v));
return 0;
