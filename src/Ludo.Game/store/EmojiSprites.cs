/*
 * Turns the phrase name of an emoji catalogue entry into the sprite that EmojiElement.Create
 * shows. For picks a feature painter by name and asks the cache, handing it Face as the way to
 * make the picture. Face paints the common head and then runs that painter on the same canvas, so
 * features land on top. All painters use fixed pixel positions on the 128-pixel canvas, with y
 * growing downwards, and must move together if the size or the head changes.
 */
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using SkiaSharp;
using static Ludo.Game.Foundation.Theme.SpritePainter;

namespace Ludo.Game.Store;

/// <summary>The emoji pictures, drawn by code once per run: round yellow faces, a party face and a crown.</summary>
public static class EmojiSprites
{
    /// <summary>
    /// Feature coordinates are literal pixels for this size; changing it alone would move the head
    /// but not the eyes, mouths or hats.
    /// </summary>
    private const int Size = 128;

    private static readonly SpriteCache s_cache = new();

    /// <summary>The picture of an emoji entry by its name ("emoji_smile"), or none for a name the game does not draw.</summary>
    public static Sprite? For(string? name) => name switch
    {
        "emoji_smile" => s_cache.Get(name, () => Face(name, Smile)),
        "emoji_laugh" => s_cache.Get(name, () => Face(name, Laugh)),
        "emoji_angry" => s_cache.Get(name, () => Face(name, Angry, angry: true)),
        "emoji_party" => s_cache.Get(name, () => Face(name, Party)),
        "emoji_crown" => s_cache.Get(name, () => Face(name, CrownFace)),
        _ => null,
    };

    /// <summary>
    /// Paint order matters: shadow, head, rim, then features, each covering the one before.
    /// </summary>
    private static Sprite Face(string name, Action<SKCanvas> features, bool angry = false)
    {
        var tex = Paint(Size, Size, c =>
        {
            // The head is centred at (64, 70), so it spans y 20 to 120; sitting 6 below the middle
            // leaves room above for the hat and crown.
            const float cx = Size / 2f, cy = Size / 2f + 6, r = 50;
            using (var sh = Shadow(new SKColor(5, 2, 25, 120), 5)) c.DrawCircle(cx, cy + 5, r, sh);
            var top = angry ? SKColor.Parse("#FF8A65") : SKColor.Parse("#FFE082");
            var bottom = angry ? SKColor.Parse("#E53935") : SKColor.Parse("#FFB300");
            using (var f = Fill(Vertical(cy - r, cy + r, top, bottom))) c.DrawCircle(cx, cy, r, f);
            using (var rim = Stroke(SKColor.Parse("#8D5A00"), 3)) c.DrawCircle(cx, cy, r, rim);
            features(c);
        });
        return Sprite.Create(tex, name: name);
    }

    private static readonly SKColor Ink = SKColor.Parse("#4E2A00");

    private static void Eyes(SKCanvas c, float y = 56)
    {
        using var eye = Fill(Ink);
        c.DrawOval(48, y, 6, 9, eye);
        c.DrawOval(80, y, 6, 9, eye);
    }

    private static void Smile(SKCanvas c)
    {
        Eyes(c);
        using var p = RoundStroke(Ink, 6);
        using var mouth = new SKPathBuilder();
        // Angles run clockwise from the right, so 20 to 160 degrees passes the oval's bottom at y
        // 96 and curves up at the ends.
        mouth.AddArc(new SKRect(40, 56, 88, 96), 20, 140);
        c.DrawPath(mouth, p);
    }

    private static void Laugh(SKCanvas c)
    {
        using (var p = RoundStroke(Ink, 6))
        {
            using var eyes = new SKPathBuilder();
            eyes.MoveTo(40, 60); eyes.LineTo(50, 54); eyes.LineTo(56, 62);
            eyes.MoveTo(72, 62); eyes.LineTo(78, 54); eyes.LineTo(88, 60);
            c.DrawPath(eyes, p);
        }
        // The lower half of an oval: an open, laughing mouth.
        using (var f = Fill(SKColor.Parse("#8E2424"))) c.DrawArc(new SKRect(38, 50, 90, 104), 0, 180, false, f);
        // The teeth start at y 76, just over the mouth's flat edge at 77, and are narrow enough to
        // stay inside the oval.
        using (var t = Fill(SKColors.White)) c.DrawRect(44, 76, 40, 7, t);
    }

    private static void Angry(SKCanvas c)
    {
        // Eyes sit 6 lower than usual, so their tops at y 53 clear the slanting brows.
        Eyes(c, 62);
        using var p = RoundStroke(Ink, 6);
        using var brows = new SKPathBuilder();
        brows.MoveTo(38, 44); brows.LineTo(56, 52);
        brows.MoveTo(90, 44); brows.LineTo(72, 52);
        // From 200 to 340 degrees the arc passes the oval's top, which turns the mouth down.
        brows.AddArc(new SKRect(44, 84, 84, 112), 200, 140);
        c.DrawPath(brows, p);
    }

    private static void Party(SKCanvas c)
    {
        Smile(c);
        using var hat = new SKPathBuilder();
        hat.MoveTo(70, 26); hat.LineTo(96, 2); hat.LineTo(104, 40); hat.Close();
        using (var f = Fill(SKColor.Parse("#8E24AA"))) c.DrawPath(hat, f);
        using (var dot = Fill(SKColor.Parse("#FFC107"))) c.DrawCircle(96, 4, 6, dot);
        using var confetti = Fill(SKColor.Parse("#1E88E5"));
        c.DrawRect(14, 30, 8, 8, confetti);
        c.DrawRect(22, 100, 8, 8, confetti);
    }

    private static void CrownFace(SKCanvas c)
    {
        Smile(c);
        using var crown = new SKPathBuilder();
        crown.MoveTo(36, 32); crown.LineTo(36, 6); crown.LineTo(50, 20); crown.LineTo(64, 2); crown.LineTo(78, 20); crown.LineTo(92, 6); crown.LineTo(92, 32); crown.Close();
        // The gradient runs from the crown's highest point, y 2, to its base at 32, which overlaps
        // the head's top by 12.
        using (var f = Fill(Vertical(2, 32, SKColor.Parse("#FFE082"), SKColor.Parse("#FFA000")))) c.DrawPath(crown, f);
        using (var rim = Stroke(SKColor.Parse("#8D5A00"), 3)) c.DrawPath(crown, rim);
    }
}
