/*
 * Draws the board's pictures with SkiaSharp and describes the node tree that uses them, then saves
 * both as one bundle. Write drives everything: it hands each bitmap to a BundleWriter under a
 * sprite name, builds the root node with its components, adds four seats through Seat, which calls
 * Peg four times each, and saves last. Pictures and nodes meet only by name, so a sprite name or
 * node path must be spelled the same where it is made and where it is referred to. Tile and
 * DrawnForSize tie the pixel art to the layout in world units.
 */
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Ludo.ArtGen;

/// <summary>
/// The board: the plate, the yards in the seat colours with their four white circles, the home
/// triangles of the centre, and the template with its generator, four seats and sixteen pegs.
/// </summary>
internal static class BoardArt
{
    /// <summary>
    /// Side of one tile in world units. The sprite widths are computed from it and the generator
    /// and fitter components receive it, so art and layout scale together.
    /// </summary>
    public const float Tile = 0.9f;
    /// <summary>
    /// Side of a yard in tiles, and the board size the plate is drawn for. With 6, PlateHalfTiles
    /// is 1.5 + 6 + 0.45 = 7.95: half the three-tile centre, one yard and the rim.
    /// </summary>
    public const int DrawnForSize = 6;

    /// <summary>Half the plate's side in tiles for the drawn size (matches the game's fitter).</summary>
    public static float PlateHalfTiles => 1.5f + DrawnForSize + 0.45f;

    /// <summary>
    /// Indexed by seat number, in step with Paint.SeatNames and Paint.Seat, so reordering one of
    /// the three moves a seat's colour to another corner.
    /// </summary>
    public static readonly string[] Corners = { "BOTTOM_LEFT", "TOP_LEFT", "TOP_RIGHT", "BOTTOM_RIGHT" };

    /// <summary>
    /// The id goes only into the name of the bundle and root node; the art and the tree are the
    /// same for each id.
    /// </summary>
    public static void Write(string path, int id)
    {
        var name = "board" + id;
        var b = new BundleWriter(name);
        // 7.95 * 2 * 0.9 = 14.31 units for the plate itself. The sprite is registered 1.2 units
        // wider, 15.51, because the picture also holds the margin on both sides; leaving that out
        // would shrink the plate against the tiles.
        float plateUnits = PlateHalfTiles * 2 * Tile;
        float margin = 0.6f;
        b.AddSprite("board_plate", Plate(plateUnits, margin), plateUnits + margin * 2);
        float yardUnits = DrawnForSize * Tile;
        // Yards are six tiles wide (5.4 units). Each home picture is three tiles wide (2.7 units),
        // the whole centre square, although its triangle fills just a quarter of it.
        for (int i = 0; i < 4; i++)
        {
            b.AddSprite("yard_" + Paint.SeatNames[i], Yard(Paint.Seat[i]), yardUnits);
            b.AddSprite("home_" + Paint.SeatNames[i], Home(Paint.Seat[i]), 3 * Tile);
        }
        // Given the yard's width, so that the picture covers a yard exactly.
        b.AddSprite("player_left", Left(), yardUnits);
        b.AddSprite("board_centre", Centre(), 1.1f);
        PegArt.AddPegSprites(b);
        PegArt.AddHighlightSprites(b);

        // Reference paths are written from this root, with "." for the root itself. Renaming or
        // moving a child means changing the paths that name it.
        var root = new Node(name)
            .Comp("BoardGenerator", new JsonObject
            {
                ["tileParent"] = Node.Ref("Tiles", "Transform"),
                ["refPerspectiveObject"] = Node.Ref("Eye", "Transform"),
                ["tileWidth"] = Tile,
                ["maxBoardSize"] = 6,
                ["frameFitter"] = Node.Ref(".", "BoardFrameFitter"),
            })
            .Comp("BoardFrameFitter", new JsonObject
            {
                ["plate"] = Node.Ref("Plate", "Transform"),
                ["tileWidth"] = Tile,
                ["drawnForSize"] = DrawnForSize,
            })
            .Child(new Node("Plate").Sprite("board_plate", "Board", 0))
            .Child(new Node("Centre").At(0, 0, -0.01f).Sprite("board_centre", "Board", 6))
            .Child(new Node("Tiles"))
            .Child(new Node("Eye").At(0, -30, 0));
        // The loop index is the seat number that picks the corner, the home rotation and the peg
        // colour.
        for (int s = 0; s < 4; s++) root.Child(Seat(s));
        b.AddObject(root);
        b.Save(path);
    }

    /// <summary>
    /// Builds one seat: its player components, the hidden "Left" picture, the four candidate yards,
    /// the home triangle and four pegs. The yards sit under the inactive Bases node, and the home
    /// starts as home_red for each seat, with the four home sprites listed in seat order for the
    /// component.
    /// </summary>
    private static Node Seat(int s)
    {
        // Serves both as the node's name and as the prefix of the paths below it, which works
        // because the seat is a direct child of the root.
        string p = $"Seat{s}";
        var seat = new Node(p)
            .Comp("Player", new JsonObject { ["diceType"] = Corners[s], ["myVisuals"] = Node.Ref(p, "PlayerVisualSetup") })
            .Comp("PlayerVisualSetup", new JsonObject
            {
                ["baseParent"] = Node.Ref(p + "/Base", "Transform"),
                ["homeRenderer"] = Node.Ref(p + "/Home", "SpriteRenderer"),
                ["basesRoot"] = Node.Ref(p + "/Bases", "Transform"),
                ["homeSpriteList"] = Node.Names(Paint.SeatNames.Select(n => "home_" + n)),
                ["playerLeftGO"] = Node.Obj(p + "/Base/Left"),
                ["playerLeftSR"] = Node.Ref(p + "/Base/Left", "SpriteRenderer"),
                ["leftColors"] = new JsonArray(Paint.Seat.Select(c => (JsonNode?)JsonValue.Create(Paint.Hex(Paint.Darker(c, 0.55f).WithAlpha(215)))).ToArray()),
            })
            .Child(new Node("Base").Child(new Node("Left").At(0, 0, -0.02f).Inactive().Sprite("player_left", "Board", 3)))
            .Child(new Node("Bases").Inactive().Children(Enumerable.Range(0, 4).Select(c =>
                new Node(Paint.SeatNames[c]).Sprite("yard_" + Paint.SeatNames[c], "Board", 2))))
            .Child(new Node("Home").Rot(0, 0, new[] { 0f, -90f, 180f, 90f }[s]).Sprite("home_red", "Board", 4));
        // Seat 2's second peg, for example, gets the path "Seat2/Peg1" and the name "Peg1". The
        // path must end in that name, or the references inside the peg would miss.
        for (int i = 0; i < 4; i++) seat.Child(Peg(p + $"/Peg{i}", $"Peg{i}", s));
        return seat;
    }

    /// <summary>
    /// Shared by the stacked peg and its ring, so the two keep the same size and offset in each
    /// orientation.
    /// </summary>
    private const float StackPortraitScale = 0.5f;
    private const float StackPortraitDrop = -0.2f;
    private const float StackLandscapeScale = 0.52f;
    private const float StackLandscapeDrop = -0.21f;

    /// <summary>
    /// Builds a peg with a picture, ring and arrow for portrait and landscape, and a picture and
    /// ring for each stacked form. Only the portrait picture starts active. The click box is a
    /// sibling of Body, so moving Body does not carry it along.
    /// </summary>
    private static Node Peg(string path, string name, int seat)
    {
        string body = path + "/Body";
        string sprite = "peg_" + Paint.SeatNames[seat];
        // Built anew for each peg: a JsonNode can have only one parent, so adding one shared array
        // to a second component would throw.
        var sprites = Node.Names(Paint.SeatNames.Select(n => "peg_" + n));
        return new Node(name)
            .Comp("Peg", new JsonObject
            {
                ["pegClick"] = Node.Ref(path + "/Click", "PegClick"),
                ["pegToMoveWhenStack"] = Node.Obj(body),
                ["pegspriteList"] = sprites,
                ["landscapePeg"] = Node.Obj(body + "/Landscape"),
                ["portraitPeg"] = Node.Obj(body + "/Portrait"),
                ["stackLandscapePeg"] = Node.Obj(body + "/StackLandscape"),
                ["stackPortraitPeg"] = Node.Obj(body + "/StackPortrait"),
                ["pegLandscapeHighlightLarge"] = Node.Obj(body + "/LandscapeRing"),
                ["pegLandscapeHighlightArrow"] = Node.Obj(body + "/LandscapeArrow"),
                ["pegPortraitHighlightLarge"] = Node.Obj(body + "/PortraitRing"),
                ["pegPortraitHighlightArrow"] = Node.Obj(body + "/PortraitArrow"),
                ["pegStackPortraitHighlight"] = Node.Obj(body + "/StackPortraitRing"),
                ["pegStackLandscapeHighlight"] = Node.Obj(body + "/StackLandscapeRing"),
            })
            // A stacked peg is shrunk and stands a little low, so that a stack of two or three stays inside its tile;
            // the arrow rests on the peg's body and bounces no higher than its head.
            .Child(new Node("Body")
                .Child(Ring("PortraitRing", 1f))
                .Child(Ring("LandscapeRing", 1.1f))
                .Child(Ring("StackPortraitRing", StackPortraitScale).At(0, StackPortraitDrop, 0))
                .Child(Ring("StackLandscapeRing", StackLandscapeScale).At(0, StackLandscapeDrop, 0))
                .Child(new Node("Portrait").Sprite(sprite, "Peg", 30))
                .Child(new Node("Landscape").Scale(1.1f).Inactive().Sprite(sprite, "Peg", 30))
                .Child(new Node("StackPortrait").Scale(StackPortraitScale).At(0, StackPortraitDrop, 0).Inactive().Sprite(sprite, "Peg", 30))
                .Child(new Node("StackLandscape").Scale(StackLandscapeScale).At(0, StackLandscapeDrop, 0).Inactive().Sprite(sprite, "Peg", 30))
                .Child(new Node("PortraitArrow").At(0, 0.1f, 0).Inactive().Sprite("peg_arrow", "Peg", 30))
                .Child(new Node("LandscapeArrow").At(0, 0.15f, 0).Inactive().Sprite("peg_arrow", "Peg", 30)))
            .Child(new Node("Click").At(0, 0.15f, 0).Comp("PegClick").Comp("BoxCollider", new JsonObject { ["size"] = new JsonArray(1.5f, 1.5f, 1f) }));
    }

    /// <summary>
    /// Squashes the ring to 62% of its width so it reads as lying flat: scale 0.5 gives 0.5 by
    /// 0.31. Order 29 keeps it behind the peg at 30.
    /// </summary>
    private static Node Ring(string name, float scale) =>
        new Node(name).Scale(scale, scale * 0.62f, 1).Inactive().Sprite("peg_ring", "Peg", 29).Comp("Twinkle", new JsonObject { ["period"] = 0.9f, ["minAlpha"] = 0.45f });

    /// <summary>
    /// Works in world units multiplied by ppu, so the rim, corners and shadow keep their
    /// proportions if the plate's size changes.
    /// </summary>
    private static SKBitmap Plate(float plateUnits, float margin)
    {
        const int px = 1024;
        // 1024 / 15.51 is about 66 pixels per unit, which makes the 0.6 margin about 40 pixels.
        // This must use the same total width as the AddSprite call in Write.
        float ppu = px / (plateUnits + margin * 2);
        float m = margin * ppu;
        return Paint.Draw(px, px, c =>
        {
            // The plate without its margin; the space left round it keeps the shadow from being
            // cut off at the picture's edge.
            var r = new SKRect(m, m, px - m, px - m);
            float radius = 0.55f * ppu;
            using (var sh = Paint.Shadow(new SKColor(0, 0, 0, 150), 0.28f * ppu))
                c.DrawRoundRect(new SKRect(r.Left, r.Top + 0.18f * ppu, r.Right, r.Bottom + 0.22f * ppu), radius, radius, sh);
            // Gold trim, then the board's warm face.
            using (var trim = Paint.Vertical(r.Top, r.Bottom, SKColor.Parse("#FFE08A"), SKColor.Parse("#C98B12"))) c.DrawRoundRect(r, radius, radius, trim);
            // Insetting the face leaves 0.14 units of the gold trim visible all round.
            var face = Paint.Inset(r, 0.14f * ppu);
            using (var f = Paint.Radial(px / 2f, px / 2.2f, px * 0.62f, SKColor.Parse("#FBF1DC"), SKColor.Parse("#E7D3AE"))) c.DrawRoundRect(face, radius * 0.8f, radius * 0.8f, f);
            using (var hi = Paint.Stroke(SKColors.White.WithAlpha(150), 0.04f * ppu)) c.DrawRoundRect(Paint.Inset(face, 0.03f * ppu), radius * 0.78f, radius * 0.78f, hi);
            // Faint tracks of the cross behind the tiles, so the arms read as one path.
            float arm = 1.55f * Tile * ppu;
            var mid = px / 2f;
            using var track = Paint.Fill(SKColor.Parse("#D9C29A").WithAlpha(140));
            // Each bar is 3.1 tiles wide, slightly more than the arm's three, so a thin strip
            // shows on both sides of the tiles.
            c.DrawRoundRect(new SKRect(mid - arm, face.Top + 0.12f * ppu, mid + arm, face.Bottom - 0.12f * ppu), 0.2f * ppu, 0.2f * ppu, track);
            c.DrawRoundRect(new SKRect(face.Left + 0.12f * ppu, mid - arm, face.Right - 0.12f * ppu, mid + arm), 0.2f * ppu, 0.2f * ppu, track);
        });
    }

    /// <summary>
    /// Layers run from back to front: coloured tile, shadow, white panel, then four ringed circles.
    /// The rectangle's centre is (256, 253), not the bitmap's centre, which is why the circles use
    /// 253.
    /// </summary>
    private static SKBitmap Yard(SKColor col) => Paint.Draw(512, 512, c =>
    {
        var r = new SKRect(14, 12, 498, 494);
        Paint.Tile(c, r, 54, Paint.Lighter(col, 0.12f), Paint.Darker(col, 0.14f), Paint.Darker(col, 0.35f), 7);
        var inner = Paint.Inset(r, 70);
        using (var sh = Paint.Shadow(new SKColor(0, 0, 0, 80), 10)) c.DrawRoundRect(new SKRect(inner.Left, inner.Top + 6, inner.Right, inner.Bottom + 6), 40, 40, sh);
        using (var f = Paint.Vertical(inner.Top, inner.Bottom, SKColors.White, SKColor.Parse("#F2ECE0"))) c.DrawRoundRect(inner, 40, 40, f);
        // 0.22 of a six-tile yard is 1.32 tiles from the centre, or about 113 pixels. With radius
        // 46 the circles reach about 159 pixels, inside the panel's half width of 172.
        float d = 0.22f * 512;
        foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            float cx = 256 + dx * d, cy = 253 + dy * d;
            using (var sh = Paint.Shadow(new SKColor(0, 0, 0, 60), 5)) c.DrawCircle(cx, cy + 4, 46, sh);
            using (var ring = Paint.Fill(Paint.Lighter(col, 0.1f))) c.DrawCircle(cx, cy, 46, ring);
            using (var hole = Paint.Radial(cx, cy - 8, 44, SKColors.White, SKColor.Parse("#E8E2D8"))) c.DrawCircle(cx, cy, 37, hole);
        }
    });

    /// <summary>A home triangle: its base on the bottom edge of the centre square, its tip at the centre.</summary>
    private static SKBitmap Home(SKColor col) => Paint.Draw(256, 256, c =>
    {
        // The tip lies at the bitmap's centre, which is also the default pivot, so quarter turns
        // in Seat make four triangles fill the square. The base stays 2 pixels from the edge to
        // leave room for half of the 4-pixel outline.
        using var tri = Paint.Poly(new SKPoint(2, 254), new SKPoint(254, 254), new SKPoint(128, 128));
        using (var f = Paint.Vertical(128, 254, Paint.Lighter(col, 0.25f), Paint.Darker(col, 0.08f))) c.DrawPath(tri, f);
        using (var s = Paint.Stroke(SKColors.White.WithAlpha(220), 4)) c.DrawPath(tri, s);
    });

    /// <summary>
    /// The shadow is the disc's circle moved 4 pixels down and drawn first, so only its lower edge
    /// shows.
    /// </summary>
    private static SKBitmap Centre() => Paint.Draw(128, 128, c =>
    {
        using (var sh = Paint.Shadow(new SKColor(0, 0, 0, 100), 5)) c.DrawCircle(64, 68, 52, sh);
        using (var f = Paint.Vertical(10, 118, SKColor.Parse("#FFE57F"), SKColor.Parse("#F9A825"))) c.DrawCircle(64, 64, 52, f);
        using (var s = Paint.Stroke(SKColors.White, 5)) c.DrawCircle(64, 64, 50, s);
        using var star = Paint.Star(64, 67, 34, 15);
        using (var f = Paint.Fill(SKColors.White)) c.DrawPath(star, f);
    });

    /// <summary>
    /// A white plate with a door and an arrow cut out of it. It repeats the yard's outer rectangle
    /// and corner radius, so the outlines match, and being white it takes on a multiplied tint
    /// unchanged.
    /// </summary>
    private static SKBitmap Left() => Paint.Draw(512, 512, c =>
    {
        var r = new SKRect(14, 12, 498, 494);
        using (var f = Paint.Fill(SKColors.White)) c.DrawRoundRect(r, 54, 54, f);
        // Clear erases to transparent whatever the paint's colour, so the yard beneath shows
        // through the shapes.
        using var cut = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear };
        using var door = Paint.Stroke(SKColors.Black, 26);
        door.BlendMode = SKBlendMode.Clear;
        // The shaft crosses the door's right side at x = 330 and runs into the arrowhead. The
        // overlaps leave no seam, since erasing twice gives the same result.
        c.DrawRoundRect(new SKRect(170, 130, 330, 380), 18, 18, door);
        c.DrawLine(250, 255, 410, 255, door);
        using var tip = Paint.Poly(new SKPoint(440, 255), new SKPoint(390, 205), new SKPoint(390, 305));
        c.DrawPath(tip, cut);
    });
}
