/*
 * Draws a cream rounded square with a grey rim and a question mark, and saves it as a PNG in a
 * fixed folder below the given one, replacing any earlier picture.
 */
using SkiaSharp;

namespace Ludo.ArtGen;

/// <summary>The content-file store's built-in placeholder picture "nofile.png", shown for an image it cannot have.</summary>
internal static class PlaceholderArt
{
    public static void Write(string outDir)
    {
        var path = Path.Combine(outDir, "platform_android", "Asset", "nofile.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var bmp = Paint.Draw(128, 128, c =>
        {
            var r = new SKRect(8, 8, 120, 120);
            using (var f = Paint.Fill(Paint.Cream)) c.DrawRoundRect(r, 24, 24, f);
            // Half of the 6 pixel stroke falls outside the rectangle, which leaves 5 of the 8
            // pixel margin clear.
            using (var s = Paint.Stroke(Paint.WarmGrey, 6)) c.DrawRoundRect(r, 24, 24, s);
            using var q = Paint.Fill(Paint.WarmGrey);
            Paint.Text(c, "?", 64, 90, 72, q);
        });
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }
}
