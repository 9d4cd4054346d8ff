using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using SkiaSharp;
using static Ludo.Game.Foundation.Theme.SpritePainter;

namespace Ludo.Game.Account.Leaderboard;

/// <summary>
/// The leaderboard's own pictures, drawn once per run: a white row plate for tinting and the country
/// flags. We ship no national flags, so a country's flag is a pennant in colours of its own (the same
/// for every run) with the country's first letters; one without a usable name gets the grey
/// "Unknown" flag.
/// </summary>
public static class LeaderboardSprites
{
    public const string CountryImagesPath = "CountryImages/";
    public const string UnknownCountry = "Unknown";

    private static readonly SpriteCache s_cache = new();

    /// <summary>A white rounded plate with a darker lip, tinted per row.</summary>
    public static Sprite RowPlate => s_cache.Get("row-plate", () =>
    {
        const int s = 96;
        const float r = 22;
        var tex = Paint(s, s, c =>
        {
            var rect = new SKRect(1.5f, 1.5f, s - 1.5f, s - 5.5f);
            using (var lip = Fill(new SKColor(190, 190, 200)))
                c.DrawRoundRect(Offset(rect, 0, 4), r, r, lip);
            using (var fill = Fill(Vertical(rect, Color.white, new Color(0.93f, 0.93f, 0.95f))))
                c.DrawRoundRect(rect, r, r, fill);
        });
        return Sprite.Create(tex, border: new Vector4(r + 4, r + 8, r + 4, r + 4), name: "lb-row-plate");
    });

    /// <summary>The name the flag picture of <paramref name="country"/> goes by: "CountryImages/" and the country, or "CountryImages/Unknown".</summary>
    public static string FlagName(string? country) =>
        CountryImagesPath + (string.IsNullOrEmpty(country) || ProfileImageHandler.SafeId(country) is null ? UnknownCountry : country);

    /// <summary>The flag of <paramref name="country"/>; texts that could not name a picture get the "Unknown" flag.</summary>
    public static Sprite CountryFlag(string? country)
    {
        string name = FlagName(country);
        string id = name[CountryImagesPath.Length..];
        return s_cache.Get(name, () => DrawFlag(id, name));
    }

    private static Sprite DrawFlag(string id, string name)
    {
        const int w = 96, h = 64;
        bool unknown = id == UnknownCountry;
        // A stable hash (string.GetHashCode changes per process): the same country keeps its colours.
        uint hash = 2166136261;
        foreach (char ch in id) hash = (hash ^ ch) * 16777619;
        var stripes = unknown
            ? new[] { Color.FromHex("#B0BEC5"), Color.FromHex("#90A4AE"), Color.FromHex("#B0BEC5") }
            : new[] { Hue(hash), Color.white, Hue(hash >> 11) };
        var tex = Paint(w, h, c =>
        {
            var body = new SKRect(2, 2, w - 2, h - 2);
            c.Save();
            using (var clip = new SKRoundRect(body, 8))
                c.ClipRoundRect(clip, antialias: true);
            for (int i = 0; i < 3; i++)
            {
                using var band = Fill(Sk(stripes[i]));
                c.DrawRect(new SKRect(body.Left, body.Top + i * body.Height / 3, body.Right, body.Top + (i + 1) * body.Height / 3), band);
            }
            c.Restore();
            using (var rim = Stroke(new SKColor(40, 30, 70, 150), 3))
                c.DrawRoundRect(body, 8, 8, rim);
            string letters = unknown ? "?" : id.Length <= 2 ? id.ToUpperInvariant() : id[..2].ToUpperInvariant();
            using var font = new SKFont(SKTypeface.FromFamilyName(null, SKFontStyle.Bold), 30);
            using var ink = Fill(new SKColor(45, 34, 80));
            float width = font.MeasureText(letters, ink);
            c.DrawText(letters, w / 2f - width / 2, h / 2f + 11, SKTextAlign.Left, font, ink);
        });
        return Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), name: name);
    }

    private static Color Hue(uint bits)
    {
        var sk = SKColor.FromHsl(bits % 360, 70, 48);
        return new Color(sk.Red / 255f, sk.Green / 255f, sk.Blue / 255f);
    }
}
