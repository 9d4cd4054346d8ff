using System.Text.Json.Nodes;
using SkiaSharp;

namespace Ludo.ArtGen;

/// <summary>The tile set: a face per tile kind, the portal overlays per seat colour, and the tile template.</summary>
internal static class TileArt
{
    public const int Px = 128;
    public const float Units = 0.86f;

    public static void Write(string path, int id)
    {
        var name = "tile" + id;
        var b = new BundleWriter(name);
        b.AddSprite("tile_normal", Face(Paint.Cream, Paint.Lighter(Paint.Cream, 0.2f), Paint.WarmGrey, null), Units);
        for (int i = 0; i < 4; i++)
        {
            var s = Paint.Seat[i];
            b.AddSprite("tile_" + Paint.SeatNames[i], Face(Paint.Lighter(s, 0.18f), Paint.Darker(s, 0.06f), Paint.Darker(s, 0.32f), null), Units);
        }
        b.AddSprite("tile_safe", Face(Paint.Cream, Paint.Lighter(Paint.Cream, 0.2f), Paint.WarmGrey, c =>
        {
            using var star = Paint.Star(64, 66, 44, 19);
            using (var sh = Paint.Shadow(new SKColor(120, 80, 0, 90), 3)) { c.Save(); c.Translate(0, 3); c.DrawPath(star, sh); c.Restore(); }
            using (var f = Paint.Vertical(22, 110, SKColor.Parse("#FFE082"), SKColor.Parse("#FFA000"))) c.DrawPath(star, f);
            using (var st = Paint.Stroke(SKColor.Parse("#B26A00"), 4)) c.DrawPath(star, st);
        }), Units);
        b.AddSprite("tile_reset", Face(Paint.Cream, Paint.Lighter(Paint.Cream, 0.2f), Paint.WarmGrey, c =>
        {
            var red = SKColor.Parse("#D32F2F");
            using var ring = Paint.Stroke(red, 11);
            c.DrawArc(new SKRect(30, 30, 98, 98), -60, 290, false, ring);
            var tip = Paint.Poly(new SKPoint(88, 14), new SKPoint(104, 46), new SKPoint(70, 44));
            using (var f = Paint.Fill(red)) c.DrawPath(tip, f);
            tip.Dispose();
            using var dot = Paint.Fill(Paint.Darker(red, 0.2f));
            c.DrawCircle(64, 64, 9, dot);
        }), Units);
        b.AddSprite("tile_chance", Face(Paint.Cream, Paint.Lighter(Paint.Cream, 0.2f), Paint.WarmGrey, c =>
        {
            var rr = new SKRect(28, 22, 100, 106);
            using (var sh = Paint.Shadow(new SKColor(40, 0, 60, 90), 3)) c.DrawRoundRect(new SKRect(rr.Left, rr.Top + 4, rr.Right, rr.Bottom + 4), 14, 14, sh);
            using (var f = Paint.Vertical(rr.Top, rr.Bottom, SKColor.Parse("#AB47BC"), SKColor.Parse("#6A1B9A"))) c.DrawRoundRect(rr, 14, 14, f);
            using (var w = Paint.Fill(SKColors.White)) Paint.Text(c, "?", 64, 92, 70, w);
        }), Units);
        b.AddSprite("tile_movefront", Face(SKColor.Parse("#D7F2D0"), SKColor.Parse("#A5D6A7"), SKColor.Parse("#4C8C4A"), c => Chevrons(c, up: true, SKColor.Parse("#66BB6A").WithAlpha(120))), Units);
        b.AddSprite("tile_moveback", Face(SKColor.Parse("#FFE0CC"), SKColor.Parse("#FFAB91"), SKColor.Parse("#C0573A"), c => Chevrons(c, up: false, SKColor.Parse("#FF7043").WithAlpha(120))), Units);
        b.AddSprite("tile_teleport_in", Face(Paint.Cream, Paint.Lighter(Paint.Cream, 0.2f), Paint.WarmGrey, c =>
        {
            using (var hole = Paint.Radial(64, 64, 44, SKColor.Parse("#0D0A2B"), SKColor.Parse("#3A2D8F"))) c.DrawCircle(64, 64, 42, hole);
        }), Units);
        b.AddSprite("tile_teleport_out", Face(Paint.Cream, Paint.Lighter(Paint.Cream, 0.2f), Paint.WarmGrey, c =>
        {
            using (var glow = Paint.Radial(64, 64, 46, SKColors.White, SKColor.Parse("#D8CFFF"))) c.DrawCircle(64, 64, 42, glow);
        }), Units);
        for (int i = 0; i < 4; i++)
        {
            b.AddSprite("portal_in_" + Paint.SeatNames[i], PortalIn(Paint.Seat[i]), 0.8f);
            b.AddSprite("portal_out_" + Paint.SeatNames[i], PortalOut(Paint.Seat[i]), 0.8f);
        }

        var tile = new Node(name)
            .Sprite("tile_normal", "BoardTile", 20)
            .Comp("TileData", new JsonObject
            {
                ["myRenderer"] = Node.Ref(".", "SpriteRenderer"),
                ["moveText"] = Node.Ref("Label", "WorldText"),
                ["portalOutRenderer"] = Node.Ref("PortalOut", "SpriteRenderer"),
                ["portalInRenderer"] = Node.Ref("PortalIn", "SpriteRenderer"),
                ["entryVFXObj"] = Node.Obj("EntryVFX"),
                ["entryVFXFirstSR"] = Node.Ref("EntryVFX/First", "SpriteRenderer"),
                ["entryVFXSecondSR"] = Node.Ref("EntryVFX/Second", "SpriteRenderer"),
                ["normalTileSprite"] = "tile_normal",
                ["redSprite"] = "tile_red",
                ["greenSprite"] = "tile_green",
                ["yellowSprite"] = "tile_yellow",
                ["blueSprite"] = "tile_blue",
                ["safeSprite"] = "tile_safe",
                ["resetSprite"] = "tile_reset",
                ["chanceSprite"] = "tile_chance",
                ["moveFrontSprite"] = "tile_movefront",
                ["moveBackSprite"] = "tile_moveback",
                ["teleportInSprite"] = "tile_teleport_in",
                ["teleportOutSprite"] = "tile_teleport_out",
                ["portalOutSprites"] = Node.Names(Paint.SeatNames.Select(n => "portal_out_" + n)),
                ["portalInSprites"] = Node.Names(Paint.SeatNames.Select(n => "portal_in_" + n)),
            })
            .Child(new Node("Label").At(0, -0.01f, -0.01f).Inactive().Comp("WorldText", new JsonObject
            {
                ["text"] = "",
                ["characterSize"] = 0.4f,
                ["bold"] = true,
                ["color"] = "#2B2118",
                ["sortingLayerName"] = "BoardTile",
                ["sortingOrder"] = 21,
            }))
            .Child(new Node("PortalOut").Inactive().Comp("SpriteRenderer", new JsonObject { ["sortingLayerName"] = "BoardTile", ["sortingOrder"] = 22 }))
            .Child(new Node("PortalIn").Inactive().Comp("SpriteRenderer", new JsonObject { ["sortingLayerName"] = "BoardTile", ["sortingOrder"] = 22 }))
            .Child(new Node("EntryVFX").Inactive()
                .Comp("TileEntryPulse", new JsonObject { ["first"] = Node.Ref("EntryVFX/First", "SpriteRenderer"), ["second"] = Node.Ref("EntryVFX/Second", "SpriteRenderer") })
                .Child(new Node("First").Comp("SpriteRenderer", new JsonObject { ["sortingLayerName"] = "BoardTile", ["sortingOrder"] = 23 }))
                .Child(new Node("Second").Comp("SpriteRenderer", new JsonObject { ["sortingLayerName"] = "BoardTile", ["sortingOrder"] = 23 })));
        b.AddObject(tile);
        b.Save(path);
    }

    /// <summary>A tile face: a rounded square with a soft shadow, a gradient, a thin rim and an icon.</summary>
    private static SKBitmap Face(SKColor top, SKColor bottom, SKColor rim, Action<SKCanvas>? icon) => Paint.Draw(Px, Px, c =>
    {
        Paint.Tile(c, new SKRect(5, 4, Px - 5, Px - 7), 18, top, bottom, rim, 3.5f);
        icon?.Invoke(c);
    });

    private static void Chevrons(SKCanvas c, bool up, SKColor colour)
    {
        using var p = Paint.Stroke(colour, 10);
        for (int i = 0; i < 2; i++)
        {
            float y = up ? 52 - i * 26 + 26 : 50 + i * 26;
            using var b = new SKPathBuilder();
            if (up) { b.MoveTo(34, y + 16); b.LineTo(64, y - 10); b.LineTo(94, y + 16); }
            else { b.MoveTo(34, y - 10); b.LineTo(64, y + 16); b.LineTo(94, y - 10); }
            using var path = b.Detach();
            c.DrawPath(path, p);
        }
    }

    /// <summary>The entry portal: a swirl of the participant's colour that spins during its seat's turn.</summary>
    private static SKBitmap PortalIn(SKColor col) => Paint.Draw(Px, Px, c =>
    {
        using (var glow = Paint.Radial(64, 64, 60, col.WithAlpha(150), col.WithAlpha(0))) c.DrawCircle(64, 64, 60, glow);
        for (int arm = 0; arm < 3; arm++)
        {
            using var b = new SKPathBuilder();
            for (int i = 0; i <= 40; i++)
            {
                float t = i / 40f;
                float a = arm * MathF.PI * 2 / 3 + t * 4.2f;
                float r = 8 + t * 40;
                var pt = new SKPoint(64 + r * MathF.Cos(a), 64 + r * MathF.Sin(a));
                if (i == 0) b.MoveTo(pt); else b.LineTo(pt);
            }
            using var path = b.Detach();
            using var outer = Paint.Stroke(Paint.Darker(col, 0.35f), 11);
            using var inner = Paint.Stroke(Paint.Lighter(col, 0.35f), 6);
            c.DrawPath(path, outer);
            c.DrawPath(path, inner);
        }
        using var core = Paint.Fill(SKColors.White.WithAlpha(230));
        c.DrawCircle(64, 64, 7, core);
    });

    /// <summary>The exit portal: a bright ring of the participant's colour with rays.</summary>
    private static SKBitmap PortalOut(SKColor col) => Paint.Draw(Px, Px, c =>
    {
        using (var glow = Paint.Radial(64, 64, 62, col.WithAlpha(140), col.WithAlpha(0))) c.DrawCircle(64, 64, 62, glow);
        using (var ray = Paint.Stroke(Paint.Lighter(col, 0.2f), 6))
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4;
                c.DrawLine(64 + 30 * MathF.Cos(a), 64 + 30 * MathF.Sin(a), 64 + 52 * MathF.Cos(a), 64 + 52 * MathF.Sin(a), ray);
            }
        using (var ring = Paint.Stroke(Paint.Darker(col, 0.25f), 12)) c.DrawCircle(64, 64, 26, ring);
        using (var ring2 = Paint.Stroke(Paint.Lighter(col, 0.5f), 5)) c.DrawCircle(64, 64, 26, ring2);
    });
}
