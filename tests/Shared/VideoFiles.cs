using System.Diagnostics;

namespace Wrenly.Tests.Shared;

/// <summary>
/// Small videos made with ffmpeg once per run. In "frames.mp4" frame N is one flat colour (red 3N, green
/// 255 − 3N, blue 60), so a picture tells which frame it is.
/// </summary>
public static class VideoFiles
{
    public const int Fps = 25;
    public const int Frames = 75;
    private static readonly Lazy<string> Dir = new(Make);

    public static string FramesMp4 => Path.Combine(Dir.Value, "frames.mp4");
    public static string Corrupt => Path.Combine(Dir.Value, "broken.mp4");
    public static string Missing => Path.Combine(Dir.Value, "no-such-video.mp4");

    private static string Make()
    {
        var dir = Directory.CreateTempSubdirectory("wrenly-video-").FullName;
        Ffmpeg("-f", "lavfi", "-i", $"color=c=black:size=160x120:rate={Fps}:duration=3,format=rgb24,geq=r='N*3':g='255-N*3':b='60'",
            "-f", "lavfi", "-i", "sine=frequency=440:duration=3", "-c:v", "libx264", "-preset", "ultrafast", "-qp", "0",
            "-pix_fmt", "yuv444p", "-c:a", "aac", "-shortest", Path.Combine(dir, "frames.mp4"));
        // A file that claims to be a video: an MP4 box header followed by noise.
        var rng = new Random(7);
        var bytes = new byte[20000];
        rng.NextBytes(bytes);
        "\0\0\0\x18ftypmp42"u8.ToArray().CopyTo(bytes, 0);
        File.WriteAllBytes(Path.Combine(dir, "broken.mp4"), bytes);
        return dir;
    }

    private static void Ffmpeg(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y" }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err);
    }

    /// <summary>Which frame of frames.mp4 a colour is closest to.</summary>
    public static int FrameOf(Wrenly.Engine.Rendering.Color32 c)
    {
        int best = -1, bestD = int.MaxValue;
        for (var n = 0; n < Frames; n++)
        {
            var d = Math.Abs(c.r - n * 3) + Math.Abs(c.g - (255 - n * 3));
            if (d < bestD) { bestD = d; best = n; }
        }
        return best;
    }
}

