using Wrenly.Tools.Lessons;

// wrenly-lessons [LESSONS_DIR [OUT_DIR [PICTURE_DIR]]]: writes each lesson's reading script and track, and its
// picture into the reading screen's bundle. Run from the repository root.
var lessonsDir = args.Length > 0 ? args[0] : "tools/Wrenly.Lessons/Lessons";
var outDir = args.Length > 1 ? args[1] : "content/Lessons";
var pictureDir = args.Length > 2 ? args[2] : "content/Bundles/Reading";
if (!Directory.Exists(lessonsDir))
{
    Console.Error.WriteLine($"no lesson texts in {lessonsDir}; run from the repository root or give the folder");
    return 1;
}
Directory.CreateDirectory(outDir);
Directory.CreateDirectory(pictureDir);
var work = Directory.CreateTempSubdirectory("wrenly-lessons-");
try
{
    var voice = new Voice(work.FullName);
    foreach (var file in Directory.GetFiles(lessonsDir, "*.txt").Order(StringComparer.Ordinal))
    {
        var name = Path.GetFileNameWithoutExtension(file);
        LessonWriter.Write(LessonText.Parse(name, File.ReadAllText(file)), voice, work.FullName, outDir, pictureDir);
    }
    return 0;
}
finally
{
    work.Delete(recursive: true);
}
