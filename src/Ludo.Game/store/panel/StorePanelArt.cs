using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using SkiaSharp;
using static Ludo.Game.Foundation.Theme.SpritePainter;

namespace Ludo.Game.Store.Panel;

/// <summary>
/// The store panel's own pictures, drawn in code: the tab buttons' face and border (white, tinted by
/// the panel's colours), the ticket packs of one, two and three tickets, the badge ribbon, and the
/// icons of the catalogue's goods that the panel shows until the store's icon set takes their place.
/// </summary>
public static class StorePanelArt
{
    /// <summary>How many pack pictures a ticket card carries.</summary>
    public const int TicketPackCount = 3;

    private static readonly SpriteCache s_cache = new();

    private static Sprite Cached(string key, Func<Sprite> make) => s_cache.Get(key, make);

    /// <summary>A white rounded face, sliced; a tab button tints it.</summary>
    public static Sprite TabFace => Cached("store-tab-face", () =>
    {
        const int s = 96;
        const float r = 26;
        var tex = Paint(s, s, c =>
        {
            var rect = new SKRect(2, 2, s - 2, s - 2);
            using var f = Fill(Vertical(rect.Top, rect.Bottom, SKColors.White, new SKColor(222, 222, 222)));
            c.DrawRoundRect(rect, r, r, f);
        });
        return Sprite.Create(tex, border: new Vector4(r + 4, r + 4, r + 4, r + 4), name: "store-tab-face");
    });

    /// <summary>A white rounded ring, sliced; a tab button tints it.</summary>
    public static Sprite TabBorder => Cached("store-tab-border", () =>
    {
        const int s = 96;
        const float r = 26;
        var tex = Paint(s, s, c =>
        {
            using var p = Stroke(SKColors.White, 6);
            c.DrawRoundRect(new SKRect(3, 3, s - 3, s - 3), r, r, p);
        });
        return Sprite.Create(tex, border: new Vector4(r + 4, r + 4, r + 4, r + 4), name: "store-tab-border");
    });

    /// <summary>The picture of a ticket pack: <paramref name="tickets"/> (1 to 3) undo tickets fanned out.</summary>
    public static Sprite TicketPack(int tickets) => Cached("store-ticket-pack-" + tickets, () =>
    {
        const int w = 300, h = 220;
        int n = Math.Clamp(tickets, 1, TicketPackCount);
        var tex = Paint(w, h, c =>
        {
            float spread = n == 1 ? 0 : 16;
            for (int i = 0; i < n; i++)
            {
                float angle = (i - (n - 1) / 2f) * spread;
                c.Save();
                c.Translate(w / 2f, h / 2f + 10);
                c.RotateDegrees(angle);
                DrawTicket(c, 200, 120);
                c.Restore();
            }
        });
        return Sprite.Create(tex, name: "store-ticket-pack-" + n);
    });

    // A ticket centred on the origin: orange gradient, notches on both ends, a dashed tear line and the undo arrow.
    private static void DrawTicket(SKCanvas c, float w, float h)
    {
        var rect = new SKRect(-w / 2, -h / 2, w / 2, h / 2);
        using var outline = new SKPathBuilder();
        outline.AddRoundRect(rect, 16, 16);
        using var notches = new SKPathBuilder();
        notches.AddCircle(rect.Left, 0, 18);
        notches.AddCircle(rect.Right, 0, 18);
        using var shape = outline.Snapshot();
        using var cut = notches.Snapshot();
        DrawShadow(c, shape, new SKColor(0, 0, 0, 90), 6, 6);
        // Clipped rather than cleared: a ticket behind shows through the notches.
        c.Save();
        c.ClipPath(cut, SKClipOperation.Difference, true);
        using (var f = Fill(Vertical(rect.Top, rect.Bottom, SKColor.Parse("#FFCA6B"), SKColor.Parse("#EF6C00")))) c.DrawPath(shape, f);
        using (var rim = Stroke(SKColor.Parse("#B84E00"), 4)) c.DrawPath(shape, rim);
        c.Restore();
        using var dash = RoundStroke(new SKColor(255, 255, 255, 210), 5);
        dash.PathEffect = SKPathEffect.CreateDash(new[] { 10f, 9f }, 0);
        float tear = rect.Left + w * 0.3f;
        c.DrawLine(tear, rect.Top + 14, tear, rect.Bottom - 14, dash);
        using var arrow = RoundStroke(SKColors.White, 10);
        float cx = rect.Left + w * 0.64f;
        using var arc = new SKPathBuilder();
        arc.AddArc(new SKRect(cx - 30, -30, cx + 30, 30), 200, 250);
        c.DrawPath(arc, arrow);
        using var head = new SKPathBuilder();
        head.MoveTo(cx - 44, -12);
        head.LineTo(cx - 16, -30);
        head.LineTo(cx - 14, 4);
        head.Close();
        using var white = Fill(SKColors.White);
        c.DrawPath(head, white);
    }

    /// <summary>The badge of a card: a red ribbon, sliced, that carries the offer text.</summary>
    public static Sprite Badge => Cached("store-badge", () =>
    {
        const int w = 120, h = 64;
        var tex = Paint(w, h, c =>
        {
            var rect = new SKRect(2, 2, w - 2, h - 6);
            using (var lip = Fill(SKColor.Parse("#8E0000"))) c.DrawRoundRect(Offset(rect, 0, 4), 22, 22, lip);
            using (var f = Fill(Vertical(rect.Top, rect.Bottom, SKColor.Parse("#FF5252"), SKColor.Parse("#C62828")))) c.DrawRoundRect(rect, 22, 22, f);
        });
        return Sprite.Create(tex, border: new Vector4(26, 26, 26, 30), name: "store-badge");
    });
}
