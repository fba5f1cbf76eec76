namespace Wrenly.Pack;

public static class Program
{
    public const string Usage = """
        wrenly-pack - turns the app content into the packaged resources folder

        usage: wrenly-pack CONTENT-DIR OUT-DIR
          CONTENT-DIR  Lua/ (scripts), Bundles/ (one folder per bundle) and packaged resources (everything else)
          OUT-DIR      the packaged resources folder to write (e.g. the app folder's StreamingAssets); a folder
                       that holds anything but an earlier pack's output is refused
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (args.Length != 2)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            var result = Packer.Pack(args[0], args[1]);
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
