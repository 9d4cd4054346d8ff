using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Board.Dice;
using Ludo.Game.Foundation.Theme;
using SkiaSharp;
using static Ludo.Game.Foundation.Theme.SpritePainter;

namespace Ludo.Game.Board.Offline;

/// <summary>
/// The pictures of the offline screens that the online seat has no like of, drawn by code once per
/// run: the place markers, the yard glow and the player-count icons. The seat cards, dice wells, dice
/// faces and roll arrow are the online seat's own (<see cref="Seat.SeatSprites"/>).
/// </summary>
public static class OfflineSprites
{
    private static readonly SpriteCache s_cache = new();

    private static Sprite Cached(string key, Func<Sprite> make) => s_cache.Get(key, make);

    /// <summary>The first-place marker: a gold crown on a round badge.</summary>
    public static Sprite Crown => Cached("crown", () => Badge("crown", Palette.Gold, Palette.GoldDeep, c =>
    {
        using var path = new SKPathBuilder();
        path.MoveTo(38, 104); path.LineTo(30, 52); path.LineTo(54, 74); path.LineTo(70, 40);
        path.LineTo(86, 74); path.LineTo(110, 52); path.LineTo(102, 104); path.Close();
        using var fill = Fill(SKColors.White);
        c.DrawPath(path, fill);
        c.DrawRoundRect(new SKRect(38, 106, 102, 116), 4, 4, fill);
    }));

    /// <summary>A place marker with its number on a round badge: gold, silver, bronze, then plain.</summary>
    public static Sprite PlaceBadge(int place) => Cached("place-" + place, () =>
    {
        var (top, bottom) = place switch
        {
            1 => (Palette.Gold, Palette.GoldDeep),
            2 => (Color.FromHex("#E3E6EC"), Color.FromHex("#8D97A8")),
            3 => (Color.FromHex("#E8A866"), Color.FromHex("#9C5A23")),
            _ => (Color.FromHex("#B39DDB"), Color.FromHex("#5E35B1")),
        };
        return Badge("place-" + place, top, bottom, c =>
        {
            using var font = new SKFont(SKTypeface.FromFamilyName(null, SKFontStyle.Bold), 70);
            using var p = Fill(SKColors.White);
            var text = place.ToString(System.Globalization.CultureInfo.InvariantCulture);
            float width = font.MeasureText(text, p);
            c.DrawText(text, 70 - width / 2, 100, SKTextAlign.Left, font, p);
        });
    });

    private static Sprite Badge(string name, Color top, Color bottom, Action<SKCanvas> symbol)
    {
        const int s = 140;
        var tex = Paint(s, s, c =>
        {
            DrawRimmedDisc(c, 70, 70, 62, 55, Vertical(14, 126, Sk(Palette.Lighten(top, 0.2f)), Sk(bottom)), new SKColor(0, 0, 20, 110), 5, 6);
            symbol(c);
        });
        return Sprite.Create(tex, name: "offline-" + name);
    }

    /// <summary>The soft glow laid over a yard during its seat's turn (world units: one yard).</summary>
    public static Sprite YardGlow => Cached("yard-glow", () =>
    {
        const int s = 256;
        var tex = Paint(s, s, c =>
        {
            using var p = Shadow(SKColors.White, 9);
            p.Style = SKPaintStyle.Stroke;
            p.StrokeWidth = 22;
            c.DrawRoundRect(new SKRect(20, 20, s - 20, s - 20), 34, 34, p);
        });
        return Sprite.Create(tex, pixelsPerUnit: s / 5.6f, name: "offline-yard-glow");
    });

    /// <summary>The icon of a player-count button: that many pegs in the seats' colours, or grey when not chosen.</summary>
    public static Sprite CountIcon(int count, bool active) => Cached($"count-{count}-{active}", () =>
    {
        const int w = 240, h = 80;
        int[] seats = count switch { 2 => new[] { 0, 2 }, 3 => new[] { 0, 1, 2 }, _ => new[] { 0, 1, 2, 3 } };
        var tex = Paint(w, h, c =>
        {
            float step = 54, x0 = w / 2f - (seats.Length - 1) * step / 2f;
            for (int i = 0; i < seats.Length; i++)
            {
                var colour = active ? Palette.Seats[seats[i]] : Color.FromHex("#A9A3B1");
                float cx = x0 + i * step, cy = h / 2f;
                DrawRimmedDisc(c, cx, cy, 24, 19, Vertical(cy - 19, cy + 19, Sk(Palette.Lighten(colour, 0.25f)), Sk(Palette.Darken(colour, 0.15f))), new SKColor(0, 0, 20, 90), 3, 4);
            }
        });
        return Sprite.Create(tex, name: $"offline-count-{count}");
    });
}
