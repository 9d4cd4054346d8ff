using Ludo.Engine;

namespace Ludo.Desktop.Tests;

public class BoardPreviewScreenshotTests
{
    private static readonly (string name, Color colour)[] Seats =
    {
        ("red", Color.FromHex("#E53935")), ("green", Color.FromHex("#43A047")), ("yellow", Color.FromHex("#FDD835")), ("blue", Color.FromHex("#1E88E5")),
    };

    /// <summary>Share of pixels in a box (fractions of the board's half side from its centre) near a colour.</summary>
    private static double Share(Texture2D t, Color c, float cx, float cy, float half, float fx0, float fy0, float fx1, float fy1)
    {
        int hits = 0, all = 0;
        for (float fy = fy0; fy <= fy1; fy += 0.02f)
            for (float fx = fx0; fx <= fx1; fx += 0.02f)
            {
                int x = (int)(cx + fx * half), y = (int)(cy - fy * half);
                if (x < 0 || y < 0 || x >= t.width || y >= t.height) continue;
                var p = t.GetPixel(x, y);
                all++;
                if (MathF.Abs(p.r - c.r) + MathF.Abs(p.g - c.g) + MathF.Abs(p.b - c.b) < 0.35f) hits++;
            }
        return all == 0 ? 0 : hits / (double)all;
    }

    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("960x540", 960, 540)]
    public void The_board_preview_shows_the_four_yards_in_their_corners_around_the_centre(string size, int w, int h)
    {
        var shot = Screenshots.Take("BoardPreview", frames: 90, size: size);
        Assert.Equal(w, shot.width);
        Assert.Equal(h, shot.height);
        Assert.True(Screenshots.ColourCount(shot) > 60, "the picture looks too plain for a board");
        // The board fills the window's short side; seat 0 (red) sits bottom-left, then clockwise.
        float half = Math.Min(w, h) * 0.45f;
        float cx = w / 2f, cy = h / 2f;
        (float x0, float y0, float x1, float y1)[] corners = { (-0.9f, -0.9f, -0.5f, -0.5f), (-0.9f, 0.5f, -0.5f, 0.9f), (0.5f, 0.5f, 0.9f, 0.9f), (0.5f, -0.9f, 0.9f, -0.5f) };
        for (int s = 0; s < 4; s++)
        {
            var (x0, y0, x1, y1) = corners[s];
            var share = Share(shot, Seats[s].colour, cx, cy, half, x0, y0, x1, y1);
            var others = Enumerable.Range(0, 4).Where(o => o != s).Max(o => Share(shot, Seats[o].colour, cx, cy, half, x0, y0, x1, y1));
            Assert.True(share > 0.08 && share > 2 * others,
                $"{size}: the {Seats[s].name} yard should be in its corner; found {share:P0} of its colour and up to {others:P0} of another seat's");
        }
        // The night sky around the board is deep blue-violet (clouds drift over parts of it).
        int skyLike = 0, samples = 0;
        for (int y = 2; y < Math.Min(40, h); y += 6)
            for (int x = 2; x < w; x += 12)
            {
                var p = shot.GetPixel(x, y);
                samples++;
                if (p.b > p.g && p.b > 0.1f && p.r < 0.4f) skyLike++;
            }
        Assert.True(skyLike > samples / 2, $"only {skyLike} of {samples} pixels along the top look like the night sky");
    }
}
