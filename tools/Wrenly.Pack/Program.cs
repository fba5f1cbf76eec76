/*
 * Runs Packer from the command line: picks the signing key, passes on the two folders and reports
 * the result. The exit code is 0 for success or help, 1 for an unreadable key or bad content, and
 * 2 for wrong arguments.
 */
namespace Wrenly.Tools.Pack;

public static class Program
{
    public const string Usage = """
        wrenly-pack - turns the app content into the packaged resources folder

        usage: wrenly-pack [--key FILE] CONTENT-DIR OUT-DIR
          CONTENT-DIR  Lua/ (scripts), Bundles/ (one folder per bundle) and packaged resources (everything else)
          OUT-DIR      the packaged resources folder to write (e.g. the app folder's StreamingAssets); a folder
                       that holds anything but an earlier pack's output is refused
          --key FILE   PEM RSA private key that signs files.txt into files.txt.sig (default: $WRENLY_MANIFEST_KEY,
                       else the development key of tools/Wrenly.Pack/keys, which the app trusts by default)
        """;

    public const string KeyVariable = "WRENLY_MANIFEST_KEY";

    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            return 0;
        }
        // The variable is only the starting value; --key replaces it below.
        var keyFile = Environment.GetEnvironmentVariable(KeyVariable);
        // The option is recognised only in first place. It is cut off here, so exactly two folders
        // must remain.
        if (args.Length >= 2 && args[0] == "--key")
        {
            keyFile = args[1];
            args = args[2..];
        }
        if (args.Length != 2)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string? key = null;
        // An unset or empty variable leaves the key null, which makes Pack use the development
        // key.
        if (!string.IsNullOrEmpty(keyFile))
        {
            try { key = File.ReadAllText(keyFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"wrenly-pack: the signing key {keyFile} cannot be read: {e.Message}");
                return 1;
            }
        }
        try
        {
            var result = Packer.Pack(args[0], args[1], key);
            Console.WriteLine($"wrenly-pack: {result.Bundles} bundles, {result.ScriptPackages} script packages, {result.Resources} packaged resources -> {result.OutDir}");
            return 0;
        }
        catch (PackException e)
        {
            foreach (var line in e.Problems) Console.Error.WriteLine("wrenly-pack: " + line);
            return 1;
        }
    }
}
