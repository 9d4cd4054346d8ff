using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using SkiaSharp;

namespace Ludo.Game.Account;

/// <summary>
/// The built-in country flags ("CountryImages/" followed by the country the backend sends), drawn
/// in code: plain stripes for the countries we know, a globe for "Global" and a grey flag with a
/// question mark, "Unknown", for any other name.
/// </summary>
public static class CountryFlags
{
    public const string ResourcePath = "CountryImages/";
    public const string Unknown = "Unknown";
    public const string Global = "Global";
    private const int W = 120, H = 80;

    // Colours of the stripes, top to bottom (or left to right when vertical).
    private static readonly Dictionary<string, (bool Vertical, uint[] Colours)> Stripes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["India"] = (false, [0xFFFF9933, 0xFFFFFFFF, 0xFF138808]),
        ["Germany"] = (false, [0xFF000000, 0xFFDD0000, 0xFFFFCE00]),
        ["France"] = (true, [0xFF0055A4, 0xFFFFFFFF, 0xFFEF4135]),
        ["Italy"] = (true, [0xFF009246, 0xFFFFFFFF, 0xFFCE2B37]),
        ["Egypt"] = (false, [0xFFCE1126, 0xFFFFFFFF, 0xFF000000]),
        ["Ireland"] = (true, [0xFF169B62, 0xFFFFFFFF, 0xFFFF883E]),
        ["Nigeria"] = (true, [0xFF008751, 0xFFFFFFFF, 0xFF008751]),
        ["Russia"] = (false, [0xFFFFFFFF, 0xFF0039A6, 0xFFD52B1E]),
        ["Yemen"] = (false, [0xFFCE1126, 0xFFFFFFFF, 0xFF000000]),
        ["Indonesia"] = (false, [0xFFFF0000, 0xFFFFFFFF]),
    };

    private static readonly SpriteCache s_cache = new();

    /// <summary>The flag name the country has: its own, "Global", or "Unknown" for a missing or unknown country.</summary>
    public static string NameOf(string? country)
    {
        if (string.IsNullOrEmpty(country)) return Unknown;
        if (string.Equals(country, Global, StringComparison.OrdinalIgnoreCase)) return Global;
        foreach (var known in Stripes.Keys)
            if (string.Equals(known, country, StringComparison.OrdinalIgnoreCase)) return known;
        return Unknown;
    }

    /// <summary>
    /// The localisation key of a country's name ("key_country_" and the flag name in lower case) for the
    /// countries with a flag of their own and "Global"; null for any other, which shows as the backend sends it.
    /// </summary>
    public static string? NameKey(string? country)
    {
        var name = NameOf(country);
        return name == Unknown ? null : "key_country_" + name.ToLowerInvariant();
    }

    /// <summary>The flag of <paramref name="country"/> as a sprite over its whole picture, pivot in the centre.</summary>
    public static Sprite Get(string? country)
    {
        var name = NameOf(country);
        return s_cache.Get(name, () => Sprite.Create(Draw(name), pivot: new System.Numerics.Vector2(0.5f, 0.5f), name: ResourcePath + name));
    }

    private static Texture2D Draw(string name)
    {
        var texture = SpritePainter.Paint(W, H, c =>
        {
            var clip = new SKRoundRect(new SKRect(2, 2, W - 2, H - 2), 8);
            c.ClipRoundRect(clip, antialias: true);
            if (Stripes.TryGetValue(name, out var flag))
            {
                int n = flag.Colours.Length;
                for (int i = 0; i < n; i++)
                {
                    using var p = SpritePainter.Fill(new SKColor(flag.Colours[i]));
                    var r = flag.Vertical ? new SKRect(W * i / (float)n, 0, W * (i + 1) / (float)n, H) : new SKRect(0, H * i / (float)n, W, H * (i + 1) / (float)n);
                    c.DrawRect(r, p);
                }
                if (name == "India")
                {
                    using var wheel = SpritePainter.Stroke(new SKColor(0xFF000080), 2.5f);
                    c.DrawCircle(W / 2f, H / 2f, 10, wheel);
                }
            }
            else if (name == Global)
            {
                using var sea = SpritePainter.Fill(new SKColor(0xFF1E88E5));
                c.DrawRect(new SKRect(0, 0, W, H), sea);
                using var line = SpritePainter.Stroke(SKColors.White, 3);
                c.DrawCircle(W / 2f, H / 2f, 28, line);
                c.DrawOval(new SKRect(W / 2f - 12, H / 2f - 28, W / 2f + 12, H / 2f + 28), line);
                c.DrawLine(W / 2f - 28, H / 2f, W / 2f + 28, H / 2f, line);
            }
            else
            {
                using var grey = SpritePainter.Fill(new SKColor(0xFF90A4AE));
                c.DrawRect(new SKRect(0, 0, W, H), grey);
                using var font = new SKFont(SKTypeface.FromFamilyName(null, SKFontStyle.Bold), 52);
                using var ink = SpritePainter.Fill(SKColors.White);
                c.DrawText("?", W / 2f, H / 2f + 18, SKTextAlign.Center, font, ink);
            }
            using var rim = SpritePainter.Stroke(new SKColor(0x66000000), 2);
            c.DrawRoundRect(clip, rim);
        });
        texture.name = ResourcePath + name;
        return texture;
    }
}
