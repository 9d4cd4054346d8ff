/*
 * Draws the dice skins and saves them in two forms: WriteSkin makes a bundle with six faces and a
 * cube template for one skin, and WriteImages makes one bundle with a flat picture of each skin.
 * Both rest on Face, which paints a single face from the skin's colours and the spots given by
 * Pips. Sprite names are built from the skin's Id, which links the pictures to the cube's face
 * list.
 */
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Ludo.ArtGen;

/// <summary>Dice skins: six faces per skin on a cube model, one bundle per skin, and the skins' 2D pictures.</summary>
internal static class DiceArt
{
    /// <summary>
    /// OnePip recolours the single spot of face 1; when it is null, that face uses Pip like the
    /// others.
    /// </summary>
    public sealed record Skin(string Id, SKColor Face, SKColor Edge, SKColor Pip, SKColor? OnePip = null);

    /// <summary>
    /// Ids must differ, because BundleWriter ignores a second sprite with a name it already has.
    /// </summary>
    public static readonly Skin[] Skins =
    {
        new("d0", SKColor.Parse("#FFFFFF"), SKColor.Parse("#C9C3B8"), SKColor.Parse("#1A1A1A"), SKColor.Parse("#D32F2F")),
        new("d1", SKColor.Parse("#E53935"), SKColor.Parse("#8E1B18"), SKColor.Parse("#FFFFFF")),
        new("d2", SKColor.Parse("#FFD54F"), SKColor.Parse("#B8860B"), SKColor.Parse("#4E2A00")),
        new("d3", SKColor.Parse("#1E88E5"), SKColor.Parse("#0D47A1"), SKColor.Parse("#FFFFFF")),
        new("d4", SKColor.Parse("#43A047"), SKColor.Parse("#1B5E20"), SKColor.Parse("#FFE082")),
    };

    /// <summary>Face order of the cube: front (towards the camera), back, up, down, right, left.</summary>
    public static readonly int[] CubeFaces = { 1, 6, 2, 5, 3, 4 };

    /// <summary>
    /// The cube's side as passed to the renderer component, unrelated to Skin.Edge, which is a
    /// colour.
    /// </summary>
    public const float Edge = 1.45f;

    /// <summary>
    /// The caller chooses the path; the skin's Id names only the bundle and its contents.
    /// </summary>
    public static void WriteSkin(string path, Skin skin)
    {
        var b = new BundleWriter(skin.Id);
        for (int v = 1; v <= 6; v++) b.AddSprite($"{skin.Id}_face{v}", Face(skin, v), 1f);
        // Faces are drawn in order of value but listed in cube order, so the second entry is face
        // 6. Neighbouring pairs in CubeFaces are opposite sides and add up to 7, as on a real die.
        var faces = Node.Names(CubeFaces.Select(v => $"{skin.Id}_face{v}"));
        b.AddObject(new Node("dice_" + skin.Id).Comp("CubeRenderer", new JsonObject
        {
            ["faces"] = faces,
            ["edge"] = Edge,
            ["shading"] = 0.45f,
            ["sortingLayerName"] = "Dice",
            ["sortingOrder"] = 10,
        }));
        b.Save(path);
    }

    /// <summary>
    /// Here the sprite's name is the bare skin Id, without a face suffix.
    /// </summary>
    public static void WriteImages(string path)
    {
        var b = new BundleWriter("diceimages");
        foreach (var s in Skins) b.AddSprite(s.Id, Picture(s), 1f);
        b.Save(path);
    }

    /// <summary>One face: the skin's colour to the edges (the cube shows no gaps), a bevel, and the pips of value v.</summary>
    public static SKBitmap Face(Skin s, int v) => Paint.Draw(128, 128, c =>
    {
        // Fills the whole square first, so the corners outside the rounded inner face stay opaque.
        using (var f = Paint.Fill(s.Edge)) c.DrawRect(0, 0, 128, 128, f);
        var inner = new SKRect(6, 6, 122, 122);
        using (var f = Paint.Radial(48, 40, 110, Paint.Lighter(s.Face, 0.35f), s.Face)) c.DrawRoundRect(inner, 22, 22, f);
        using (var hi = Paint.Stroke(SKColors.White.WithAlpha(90), 3)) c.DrawRoundRect(Paint.Inset(inner, 3), 20, 20, hi);
        foreach (var (x, y) in Pips(v))
        {
            // Both the colour and the radius depend on the value: a lone spot is larger, 15
            // against 11.5.
            var pip = v == 1 && s.OnePip is { } one ? one : s.Pip;
            float r = v == 1 ? 15 : 11.5f;
            using (var sh = Paint.Fill(new SKColor(0, 0, 0, 50))) c.DrawCircle(x + 1.5f, y + 2, r, sh);
            using (var p = Paint.Radial(x - 3, y - 4, r * 1.6f, Paint.Lighter(pip, 0.3f), pip)) c.DrawCircle(x, y, r, p);
        }
    });

    /// <summary>
    /// Spot centres in the face's 128-pixel space. Values other than 1 to 5 get the six-spot
    /// layout.
    /// </summary>
    private static IEnumerable<(float x, float y)> Pips(int v)
    {
        // Low, middle and high positions, 28 pixels apart round the centre at 64. The outermost
        // spot ends at 92 + 11.5 = 103.5, well inside the inner face's edge at 122.
        const float a = 36, m = 64, z = 92;
        return v switch
        {
            1 => new[] { (m, m) },
            2 => new[] { (a, a), (z, z) },
            3 => new[] { (a, a), (m, m), (z, z) },
            4 => new[] { (a, a), (z, a), (a, z), (z, z) },
            5 => new[] { (a, a), (z, a), (m, m), (a, z), (z, z) },
            _ => new[] { (a, a), (z, a), (a, m), (z, m), (a, z), (z, z) },
        };
    }

    /// <summary>
    /// Shows face 5 scaled from 128 to 104 pixels, which leaves a 12-pixel border for the shadow.
    /// </summary>
    private static SKBitmap Picture(Skin s) => Paint.Draw(128, 128, c =>
    {
        using var face = Face(s, 5);
        using (var sh = Paint.Shadow(new SKColor(0, 0, 0, 110), 6)) c.DrawRoundRect(new SKRect(14, 18, 118, 122), 20, 20, sh);
        using var path = new SKPathBuilder();
        path.AddRoundRect(new SKRect(12, 12, 116, 116), 20, 20, SKPathDirection.Clockwise);
        using var clip = path.Detach();
        // The clip rounds off the square face's corners. Save and Restore limit it to this one
        // image, and the shadow is drawn before it so that it is not clipped.
        c.Save();
        c.ClipPath(clip, antialias: true);
        using (var img = SKImage.FromBitmap(face)) c.DrawImage(img, new SKRect(12, 12, 116, 116), new SKSamplingOptions(SKFilterMode.Linear));
        c.Restore();
    });
}
