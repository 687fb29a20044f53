using System.Diagnostics;

namespace Glix.Engine.Tests.Video;

/// <summary>Small movies made by ffmpeg for the tests: lossless RGB pictures, so colours come back exactly.</summary>
internal static class MovieFiles
{
    public static string Ffmpeg => FfmpegTools.FindOnPath("ffmpeg")
        ?? throw new InvalidOperationException("the movie tests need ffmpeg on PATH (scripts/setup.sh installs it)");

    /// <summary>0.3 s of red, then 0.2 s of green, 40×20 at 10 frames a second, with 0.5 s of a 440 Hz tone.</summary>
    public static void RedThenGreen(string path) => Make(path,
        "-f", "lavfi", "-i", "color=c=red:s=40x20:r=10:d=0.3,format=gbrp",
        "-f", "lavfi", "-i", "color=c=lime:s=40x20:r=10:d=0.2,format=gbrp",
        "-f", "lavfi", "-i", "sine=frequency=440:duration=0.5:sample_rate=48000",
        "-filter_complex", "[0:v][1:v]concat=n=2:v=1:a=0[v]", "-map", "[v]", "-map", "2:a",
        "-c:v", "ffv1", "-pix_fmt", "bgr0", "-c:a", "pcm_s16le");

    /// <summary>A grey picture for <paramref name="seconds"/>, without sound.</summary>
    public static void Grey(string path, double seconds) => Make(path,
        "-f", "lavfi", "-i", FormattableString.Invariant($"color=c=gray:s=40x20:r=10:d={seconds},format=gbrp"),
        "-c:v", "ffv1", "-pix_fmt", "bgr0");

    /// <summary>A tone of <paramref name="seconds"/>, sound only.</summary>
    public static void Tone(string path, double seconds) => Make(path,
        "-f", "lavfi", "-i", FormattableString.Invariant($"sine=frequency=440:duration={seconds}:sample_rate=48000"),
        "-c:a", "pcm_s16le");

    private static void Make(string output, params string[] args)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        var info = new ProcessStartInfo(Ffmpeg) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-nostdin", "-v", "error", "-y", .. args, output])
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg could not make " + output + ": " + error);
    }
}
