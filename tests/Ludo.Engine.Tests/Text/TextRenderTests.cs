using System.Runtime.InteropServices;
using SkiaSharp;
using Xunit.Abstractions;
using static Ludo.Engine.Tests.Text.TextTestHelpers;

namespace Ludo.Engine.Tests.Text;

public class TextRenderTests(ITestOutputHelper output)
{
    private static TextBitmap Render(string text, TextStyle style, float maxWidth = float.PositiveInfinity) =>
        TextRasterizer.Render(TextLayoutEngine.Layout(text, style, maxWidth), style);

    private static bool Opaque(Color c) => c.A8 == 255;

    [Theory]
    [InlineData("Hello")]
    [InlineData("مرحبا بالعالم")]
    [InlineData("हिंदी क्षत्रिय")]
    public void A_rendered_text_has_ink_with_unpremultiplied_edges(string text)
    {
        var bitmap = Render(text, Body with { Color = Color.white });

        Assert.Equal(bitmap.Width * bitmap.Height * 4, bitmap.Rgba.Length);
        var pixels = Pixels(bitmap).Select(p => p.C).ToList();
        Assert.Contains(pixels, Opaque);
        var edges = pixels.Where(c => c.A8 is > 0 and < 255).ToList();
        Assert.NotEmpty(edges); // antialiased
        // Unpremultiplied: a half-covered white pixel is still white, only its alpha is lower.
        Assert.All(edges, c => Assert.True(c.R8 >= 250 && c.G8 >= 250 && c.B8 >= 250, c.ToHex()));
        Assert.InRange(bitmap.BaselineOffset, 1f, bitmap.Height);
    }

    [Fact]
    public void Rows_run_top_down()
    {
        // "T": the bar is at the top of the ink, so the top rows hold more ink than the bottom ones.
        var bitmap = Render("T", Body with { Size = 80 });
        int Ink(int y) => Enumerable.Range(0, bitmap.Width).Count(x => bitmap.GetPixel(x, y).A8 > 128);
        int inkTop = Enumerable.Range(0, bitmap.Height).First(y => Ink(y) > 0);
        int inkBottom = Enumerable.Range(0, bitmap.Height).Last(y => Ink(y) > 0);
        Assert.True(Ink(inkTop + 2) > 2 * Ink(inkBottom - 2));
    }

    [Theory]
    [InlineData("<color=#FF0000>HHH</color>HHH", 255, 0, 0)]
    [InlineData("<color=green>HHH</color>HHH", 0, 255, 0)]
    [InlineData("<color=\"#0000FF\">HHH</color>HHH", 0, 0, 255)]
    public void A_colour_tag_colours_its_span_only(string text, int r, int g, int b)
    {
        var style = Body with { Color = Color.white, Size = 60 };
        var layout = TextLayoutEngine.Layout(text, style);
        var bitmap = TextRasterizer.Render(layout, style);
        Assert.Equal("HHHHHH", layout.Text); // tags are never drawn

        float split = layout.Runs.SelectMany(x => x.Glyphs).Single(x => x.Cluster == 3).X - bitmap.OffsetX;
        var solid = Pixels(bitmap).Where(p => Opaque(p.C)).ToList();
        var tagged = solid.Where(p => p.X < split - 2).Select(p => p.C).ToList();
        var plain = solid.Where(p => p.X > split + 2).Select(p => p.C).ToList();
        Assert.NotEmpty(tagged);
        Assert.NotEmpty(plain);
        Assert.All(tagged, c => Assert.Equal((r, g, b), (c.R8, c.G8, c.B8)));
        Assert.All(plain, c => Assert.Equal((255, 255, 255), (c.R8, c.G8, c.B8)));
    }

    [Fact]
    public void Outline_draws_a_border_around_the_fill()
    {
        var plain = Render("O", Body with { Size = 80, Color = Color.white });
        var outlined = Render("O", Body with { Size = 80, Color = Color.white, OutlineWidth = 4, OutlineColor = Color.black });

        Assert.InRange(outlined.Width - plain.Width, 7, 9);
        var solid = Pixels(outlined).Where(p => Opaque(p.C)).Select(p => p.C).ToList();
        Assert.Contains(solid, c => c.R8 < 10 && c.G8 < 10 && c.B8 < 10);
        Assert.Contains(solid, c => c.R8 > 245 && c.G8 > 245 && c.B8 > 245);
        Assert.DoesNotContain(Pixels(plain), p => p.C.A8 > 0 && p.C.R8 < 200);
    }

    [Fact]
    public void Shadow_is_drawn_at_its_offset_under_the_text()
    {
        var shadowColor = new Color(0, 0, 0, 0.5f);
        var style = Body with { Size = 80, Color = Color.white, ShadowColor = shadowColor, ShadowOffsetX = 6, ShadowOffsetY = 6 };
        var plain = Render("I", style with { ShadowColor = null });
        var shadowed = Render("I", style);

        Assert.Equal(plain.Width + 6, shadowed.Width);
        Assert.Equal(plain.Height + 6, shadowed.Height);
        Assert.Equal(plain.OffsetX, shadowed.OffsetX);
        // The shadow shows as black at half alpha where the letter does not cover it.
        Assert.Contains(Pixels(shadowed), p => p.C.A8 is >= 120 and <= 135 && p.C.R8 < 10);
        // The bottom-right corner holds only shadow.
        Assert.True(shadowed.GetPixel(shadowed.Width - 3, shadowed.Height - 3).A8 > 0);
        Assert.Equal(0, shadowed.GetPixel(1, shadowed.Height - 2).A8);
    }

    [Fact]
    public void Gradient_runs_from_the_top_colour_to_the_bottom_colour()
    {
        var style = Body with { Size = 100, GradientTop = Color.red, GradientBottom = Color.blue };
        var bitmap = Render("I", style);
        var solid = Pixels(bitmap).Where(p => Opaque(p.C)).ToList();
        var topRow = solid.Min(p => p.Y);
        var bottomRow = solid.Max(p => p.Y);
        var top = solid.Where(p => p.Y == topRow).Select(p => p.C).First();
        var bottom = solid.Where(p => p.Y == bottomRow).Select(p => p.C).First();
        Assert.True(top.r > top.b, top.ToHex());
        Assert.True(bottom.b > bottom.r, bottom.ToHex());
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\n\n")]
    public void Blank_text_gives_an_empty_bitmap(string text)
    {
        var bitmap = Render(text, Body);
        Assert.True(bitmap.IsEmpty);
        Assert.Empty(bitmap.Rgba);
    }

    [Fact]
    public void Bitmap_offsets_place_the_ink_where_the_layout_put_it()
    {
        // Right-aligned in a wide box: the bitmap must sit at the right of the box, not at its left.
        var style = Body with { Alignment = TextHorizontalAlignment.Right };
        var bitmap = Render("Ludo", style, maxWidth: 1000f);
        Assert.InRange(bitmap.OffsetX + bitmap.Width, 995f, 1010f);
        Assert.InRange(bitmap.OffsetX, 800f, 1000f);
    }

    [Fact]
    public void Three_scripts_render_to_a_png_that_decodes()
    {
        var style = Body with
        {
            Size = 56, Alignment = TextHorizontalAlignment.Center, OutlineWidth = 2, OutlineColor = Color.FromHex("#3A2A00"),
            ShadowColor = new Color(0, 0, 0, 0.6f), ShadowOffsetX = 3, ShadowOffsetY = 4,
            GradientTop = Color.FromHex("#FFE082"), GradientBottom = Color.FromHex("#FFA000"),
        };
        const string text = "Hello, <color=#43A047>Ludo</color>! 250\nمرحبا بالعالم: لديك 250 نقطة\nहिंदी क्षत्रिय <b>खेलें</b>";
        var layout = TextLayoutEngine.Layout(text, style, 900f);
        var bitmap = TextRasterizer.Render(layout, style);
        Assert.Equal(3, layout.Lines.Count);

        var folder = Directory.CreateTempSubdirectory("ludo-text-").FullName;
        var path = Path.Combine(folder, "three-scripts.png");
        WritePng(bitmap, path, backdrop: new SKColor(0x2A, 0x1B, 0x5E));
        output.WriteLine($"Wrote {path}");

        using var decoded = SKBitmap.Decode(path);
        Assert.NotNull(decoded);
        Assert.Equal(bitmap.Width + 40, decoded.Width);
        Assert.Equal(bitmap.Height + 40, decoded.Height);
        var backdrop = decoded.GetPixel(0, 0);
        int ink = 0;
        for (int y = 0; y < decoded.Height; y += 2)
            for (int x = 0; x < decoded.Width; x += 2)
                if (decoded.GetPixel(x, y) != backdrop) ink++;
        Assert.True(ink > 500, $"only {ink} sampled pixels differ from the backdrop");
    }

    private static void WritePng(TextBitmap text, string path, SKColor backdrop)
    {
        using var textBitmap = new SKBitmap(new SKImageInfo(text.Width, text.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Marshal.Copy(text.Rgba, 0, textBitmap.GetPixels(), text.Rgba.Length);
        using var canvasBitmap = new SKBitmap(new SKImageInfo(text.Width + 40, text.Height + 40, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(canvasBitmap))
        {
            canvas.Clear(backdrop);
            using var image = SKImage.FromBitmap(textBitmap);
            canvas.DrawImage(image, 20, 20, new SKSamplingOptions(SKFilterMode.Nearest), null);
        }
        using var data = canvasBitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
