using System.Text.RegularExpressions;
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using SkiaSharp;
using static Ludo.Game.Foundation.Theme.SpritePainter;

namespace Ludo.Game.Store.Inbox;

/// <summary>
/// The built-in pictures a what's-new notice can name ("update1", ...): drawn in code on first use and kept for the run.
/// The name comes from the server, so only plain names are looked up.
/// </summary>
public static partial class InboxPictures
{
    public const int Width = 720;
    public const int Height = 400;

    private static readonly SpriteCache s_cache = new();

    private static readonly Dictionary<string, SKColor> s_pictures = new(StringComparer.Ordinal)
    {
        ["update1"] = new SKColor(0x7E, 0x57, 0xC2),
        ["update2"] = new SKColor(0x1E, 0x88, 0xE5),
        ["update3"] = new SKColor(0x43, 0xA0, 0x47),
    };

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex PlainName();

    public static bool IsPlainName(string? name) => name is not null && PlainName().IsMatch(name);

    /// <summary>The picture named <paramref name="name"/>, or none for an unknown or malformed name.</summary>
    public static Sprite? Load(string? name)
    {
        if (!IsPlainName(name))
        {
            Debug.LogError("Inbox: the notice's picture name is not a plain name: " + (name ?? "none"));
            return null;
        }
        if (!s_pictures.TryGetValue(name!, out var tint)) return null;
        return s_cache.Get(name!, () =>
        {
            var texture = Paint(Width, Height, c => Draw(c, tint));
            texture.name = "Inbox/" + name;
            return Sprite.Create(texture, name: texture.name);
        });
    }

    // A tinted card with a ribbon-tied gift and a few sparkles: "something new".
    private static void Draw(SKCanvas c, SKColor tint)
    {
        var card = new SKRect(8, 8, Width - 8, Height - 8);
        using (var bg = Fill(Vertical(card.Top, card.Bottom, tint, new SKColor((byte)(tint.Red / 2), (byte)(tint.Green / 2), (byte)(tint.Blue / 2)))))
            c.DrawRoundRect(card, 32, 32, bg);
        float cx = Width / 2f, cy = Height / 2f + 30;
        var box = new SKRect(cx - 120, cy - 60, cx + 120, cy + 120);
        using (var sh = Shadow(new SKColor(0, 0, 20, 110), 10)) c.DrawRoundRect(Offset(box, 0, 10), 18, 18, sh);
        using (var f = Fill(Vertical(box.Top, box.Bottom, new SKColor(0xFF, 0xE0, 0x82), new SKColor(0xFF, 0xA0, 0x00)))) c.DrawRoundRect(box, 18, 18, f);
        var lid = new SKRect(cx - 140, cy - 110, cx + 140, cy - 50);
        using (var f = Fill(Vertical(lid.Top, lid.Bottom, new SKColor(0xFF, 0xEC, 0xB3), new SKColor(0xFF, 0xB3, 0x00)))) c.DrawRoundRect(lid, 14, 14, f);
        using (var ribbon = Fill(new SKColor(0xE5, 0x39, 0x35)))
        {
            c.DrawRect(new SKRect(cx - 22, lid.Top, cx + 22, box.Bottom), ribbon);
            c.DrawOval(new SKRect(cx - 90, cy - 170, cx - 6, cy - 110), ribbon);
            c.DrawOval(new SKRect(cx + 6, cy - 170, cx + 90, cy - 110), ribbon);
        }
        using var star = Fill(new SKColor(255, 255, 255, 220));
        foreach (var (x, y, r) in new[] { (120f, 90f, 26f), (600f, 110f, 20f), (170f, 300f, 16f), (560f, 300f, 24f) })
        {
            using var p = StarPath(x, y, r, r * 0.4f);
            c.DrawPath(p, star);
        }
    }
}
