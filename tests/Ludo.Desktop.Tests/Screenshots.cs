/*
 * Runs the desktop program for a given scene, frame count and window size, and turns the PNG it
 * writes into a texture. Take fails the calling test on a time-out, a nonzero exit code, or a
 * missing or undecodable picture. Share and ColourCount sample such a texture on a grid.
 */
using Ludo.Engine;

namespace Ludo.Desktop.Tests;

/// <summary>Takes a screenshot of a scene through the real program and checks the picture.</summary>
public static class Screenshots
{
    public static Texture2D Take(string? scene, int frames = 30, string size = "540x960", params string[] extra)
    {
        var dir = Directory.CreateTempSubdirectory("ludo-shot-").FullName;
        var png = Path.Combine(dir, "shot.png");
        var args = new List<string> { "--data-dir", Path.Combine(dir, "data"), "--screenshot", png, "--frames", frames.ToString(), "--size", size };
        // Without a scene the option is left out, and the program chooses what it opens.
        if (scene is not null) { args.Add("--scene"); args.Add(scene); }
        args.AddRange(extra);
        var r = DesktopProcess.Run(DesktopProcess.Patience, args.ToArray());
        Assert.False(r.TimedOut, "the program did not finish in time:\n" + r.Output);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}");
        Assert.True(File.Exists(png), "no screenshot was written:\n" + r.Output);
        var tex = Texture2D.Decode(File.ReadAllBytes(png), "shot");
        Assert.NotNull(tex);
        // When this variable names a folder, the picture is copied there before the temporary one
        // is deleted, for example as OfflineMode-960x540.png; a later shot of the same scene and
        // size overwrites it.
        var keep = Environment.GetEnvironmentVariable("LUDO_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(png, Path.Combine(keep, $"{scene ?? "first"}-{size}.png"), true);
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return tex!;
    }

    /// <summary>Share of pixels in a box (fractions of the window, y from the top) near a colour.</summary>
    public static double Share(Texture2D t, Color c, float x0, float y0, float x1, float y1)
    {
        int hits = 0, all = 0;
        for (float fy = y0; fy <= y1; fy += 0.01f)
            for (float fx = x0; fx <= x1; fx += 0.01f)
            {
                // Scaling by width - 1 keeps fraction 1 on the last pixel: 0.5 of 540 gives column
                // 269.
                var p = t.GetPixel((int)(fx * (t.width - 1)), (int)(fy * (t.height - 1)));
                all++;
                // The limit applies to the three differences added up: 0.25 in one channel passes,
                // 0.11 in each does not.
                if (MathF.Abs(p.r - c.r) + MathF.Abs(p.g - c.g) + MathF.Abs(p.b - c.b) < 0.3f) hits++;
            }
        return all == 0 ? 0 : hits / (double)all;
    }

    /// <summary>How many distinct colours (coarsely binned) the picture has: a blank window has one or two.</summary>
    public static int ColourCount(Texture2D t)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < t.height; y += 4)
            for (int x = 0; x < t.width; x += 4)
            {
                var c = t.GetPixel(x, y);
                // Packs each channel as 0 to 15 into four bits, so white becomes 0xFFF and near
                // shades often share a bin.
                seen.Add(((int)(c.r * 15) << 8) | ((int)(c.g * 15) << 4) | (int)(c.b * 15));
            }
        return seen.Count;
    }
}
