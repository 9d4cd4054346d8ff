/*
 * Checks where the parts of a seat end up by measuring rectangles rather than comparing images.
 * Every test starts its own SeatFixture, feeds snapshots, turns, rolls or moves to the scripted
 * driver as it needs them, steps the manual clock and then measures. The dice and burst tests take
 * the quads of a drawn frame, in screen coordinates, and recognise them by texture. The stack and
 * arrow tests compare sprite bounds in world coordinates, and the card test compares layout
 * rectangles on the screen. Inside and Overlap serve both spaces, so the two rectangles and the
 * tolerance must share one unit.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Board.Seat;
using Ludo.Game.Board.Vfx;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Match;

namespace Ludo.Game.Tests.Seat;

/// <summary>What the player sees of the seat, read from the quads a frame draws: the dice in their boxes, the capture burst, stacks and arrows.</summary>
public class SeatLookTests
{
    /// <summary>
    /// Slack for world-unit bounds and colour channels; the screen-space checks use half a pixel
    /// instead.
    /// </summary>
    private const float Tol = 1e-3f;

    /// <summary>
    /// Carries the four corners of the sprite's local bounds through its world matrix and takes
    /// their extremes. The result is axis-aligned, so for a rotated sprite it is larger than the
    /// sprite: a unit square turned by 45 degrees measures about 1.41 on each side.
    /// </summary>
    private static Rect WorldBounds(SpriteRenderer r)
    {
        var b = r.LocalBounds;
        var m = r.transform.localToWorldMatrix;
        var corners = new[] { new Vector3(b.xMin, b.yMin, 0), new Vector3(b.xMax, b.yMin, 0), new Vector3(b.xMin, b.yMax, 0), new Vector3(b.xMax, b.yMax, 0) }
            .Select(c => Vector3.Transform(c, m)).ToArray();
        return Rect.MinMax(corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
    }

    /// <summary>
    /// The tolerance widens the outer rectangle, so an inner edge may stick out by up to tol and
    /// still pass.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer, float tol) =>
        inner.xMin >= outer.xMin - tol && inner.xMax <= outer.xMax + tol && inner.yMin >= outer.yMin - tol && inner.yMax <= outer.yMax + tol;

    /// <summary>
    /// The tolerance works against a hit here: rectangles that merely touch, or share no more than
    /// tol on either axis, do not count. With tol 0.5, spans 0 to 10 and 9.6 to 20 do not overlap,
    /// because 9.6 is not below 9.5.
    /// </summary>
    private static bool Overlap(Rect a, Rect b, float tol) =>
        a.xMin < b.xMax - tol && b.xMin < a.xMax - tol && a.yMin < b.yMax - tol && b.yMin < a.yMax - tol;

    /// <summary>The textures of a seat's dice faces (every seat plays the same default skin here).</summary>
    private static HashSet<Texture2D> DiceFaces(SeatFixture f, Player seat)
    {
        // Faces without a sprite are skipped, so the set holds just textures that can turn up in a
        // quad. As the seats share a skin, a match tells that a die was drawn but not whose it is;
        // the position check against the well settles that.
        var cube = f.Stage.Dice.DiceAt(seat.diceType, false)!.diceObj!.GetComponent<CubeRenderer>()!;
        return cube.faces.Where(s => s is not null).Select(s => s!.texture).ToHashSet();
    }

    /// <summary>
    /// The well is the parent of the flat result face, so its rectangle can be measured even while
    /// that face is disabled. It comes back in screen coordinates, ready to compare with quad
    /// bounds.
    /// </summary>
    private static Rect WellOnScreen(Player seat) =>
        RectTransformUtility.ScreenRect((RectTransform)seat.playerUI!.diceResultRenderer!.transform.parent!);

    /// <summary>
    /// Peg 0 stands at 2 and may move to 5 with the roll of 3, so the local seat has a real turn.
    /// The frame is taken before any tap, which means the dice must be in the box while the roll
    /// control is still waiting.
    /// </summary>
    [Fact]
    public void When_the_local_turn_starts_its_box_shows_the_seats_dice_instead_of_an_empty_slot()
    {
        using var f = SeatFixture.Started(classic: true);
        var local = f.Local;
        f.StartLocalTurn(new TurnSwitchData { peerId = 1, rolledNumber = 3, predictions = new() { SeatFixture.Step(0, 2, 5) } }, 2, -1, -1, -1);
        var quads = QuadRecorder.Frame();
        var faces = DiceFaces(f, local);
        var dice = quads.Where(q => q.Texture is not null && faces.Contains(q.Texture)).ToList();
        // Guards the next check, since Assert.All passes on an empty list.
        Assert.NotEmpty(dice);
        var well = WellOnScreen(local);
        Assert.All(dice, q => Assert.True(Inside(q.Bounds, well, 0.5f), $"the dice at {q.Bounds} should lie in its box {well}"));
        var slot = SeatSprites.DiceFace(0).texture;
        // Face 0 is the picture of the empty slot. It may be drawn in other places, so only quads
        // that reach into this seat's well are ruled out.
        Assert.DoesNotContain(quads, q => q.Texture == slot && Overlap(q.Bounds, well, 0.5f));
        Assert.True(local.playerUI!.diceRollBtn!.interactable);
    }

    /// <summary>
    /// Runs an opponent's roll from its first frame and checks position, opacity and draw order on
    /// each of 60 frames, so a fault that shows for a single frame of the tumble is caught as well.
    /// </summary>
    [Fact]
    public void An_opponents_die_stays_inside_its_box_fully_opaque_and_uncovered_for_the_whole_roll()
    {
        using var f = SeatFixture.Started();
        var seat = f.Seat(3);
        f.Driver.PushTurnPacket(SeatFixture.Snapshot((3, new[] { 0, -1, -1, -1 })), new TurnSwitchData { peerId = 3, rolledNumber = 5 });
        f.Driver.PushRoll(3, 5);
        // Sampling has to begin once the driver has handed the roll over; before that the die need
        // not be showing, and the first frame's check could fail for no reason.
        Assert.True(f.Host.StepUntil(() => f.Driver.handedOver.Contains("ROLL 3"), 1));
        var faces = DiceFaces(f, seat);
        var well = WellOnScreen(seat);
        // Every frame of the tumble and a while after it landed.
        for (int frame = 0; frame < 60; frame++)
        {
            var quads = QuadRecorder.Frame();
            // Indices are kept rather than the quads themselves, because the position in the list
            // is the draw order that the covering check below relies on.
            var dice = Enumerable.Range(0, quads.Count).Where(i => quads[i].Texture is { } t && faces.Contains(t)).ToList();
            Assert.True(dice.Count > 0, $"frame {frame}: the die should show");
            foreach (var i in dice)
            {
                var q = quads[i];
                Assert.True(Inside(q.Bounds, well, 0.5f), $"frame {frame}: a face at {q.Bounds} leaves the box {well}");
                Assert.Equal(1f, q.Tint.a);
                // Quads later in the list are drawn on top, so only those after i can cover it.
                // Other faces of the same die are exempt, as a tumbling cube's faces may overlap
                // each other on the screen.
                for (int j = i + 1; j < quads.Count; j++)
                    Assert.False(!dice.Contains(j) && Overlap(quads[j].Bounds, q.Bounds, 0.5f), $"frame {frame}: something is drawn over the die at {quads[j].Bounds}");
            }
            f.Host.Step();
        }
        // Shows that the 60 frames reached past the end of the roll: the seat has moved on to the
        // state that follows it.
        Assert.Equal(Player.ActionStat.AUTO_PEG_SELECTION, seat.actionStat);
        Assert.False(seat.playerUI!.diceResultRenderer!.enabled, "the flat face gives way to the die that shows the roll");
    }

    /// <summary>
    /// Forces the flat face to be shown while no die is in the box. With a skin loaded the face
    /// must come from that skin; with the box's dice set to null it must be the classic picture of
    /// the same number.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(1, true)]
    [InlineData(6, true)]
    [InlineData(5, false)] // a dice with no cube: the classic picture of the face
    public void When_the_box_falls_back_on_the_flat_face_it_draws_the_seats_skin_at_the_rolled_face(int roll, bool skin)
    {
        using var f = SeatFixture.Started();
        var local = f.Local;
        local.LoadDice("d2");
        // The skin arrives some time after LoadDice, so the turn must not start until myPDice is
        // set; otherwise the roll could be played without it.
        Assert.True(f.Host.StepUntil(() => local.myPDice is not null, 5), "the skin should load");
        // All pegs are home and there are no predictions, so the roll leaves nothing to choose.
        f.StartLocalTurn(new TurnSwitchData { peerId = 1, rolledNumber = roll, predictions = new() }, -1, -1, -1, -1);
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        f.Host.Advance(0.7f);
        // The next seat rolls: the local dice leaves its box.
        f.Driver.PushTurnPacket(SeatFixture.Snapshot((1, new[] { -1, -1, -1, -1 })), new TurnSwitchData { peerId = 2, rolledNumber = 5 });
        f.Driver.PushRoll(2, 5);
        Assert.True(f.Host.StepUntil(() => f.Driver.handedOver.Contains("ROLL 2"), 2));
        var view = local.playerUI!;
        // Precondition for the rest: were the die still in the box, the flat face would not be the
        // fallback under test.
        Assert.False(view.diceBox!.ShowsDice);
        // Between the seat's turns its well shows the empty face.
        Assert.Same(SeatSprites.DiceFace(0), view.diceResultRenderer!.sprite);

        // A roll's face shown with no dice in the box (its completion came after the turn had ended).
        if (!skin) view.diceBox.dice = null;
        // Called directly, to stand for a roll completion that arrives after the turn has passed
        // on.
        view.ShowDiceResult();
        f.Host.Step();
        var well = WellOnScreen(local);
        // Collects whatever is drawn in the well, so the checks below see the picture on the
        // screen and not just the sprite assigned to the renderer.
        var inBox = QuadRecorder.Frame().Where(q => q.Texture is not null && Overlap(q.Bounds, well, 0.5f)).ToList();
        if (!skin)
        {
            Assert.Same(SeatSprites.DiceFace(roll), view.diceResultRenderer.sprite);
            Assert.Contains(inBox, q => q.Texture == SeatSprites.DiceFace(roll).texture);
            return;
        }
        // Skin faces are found by name, for instance d2_face6 for a roll of 6. Single also demands
        // that exactly one face of the cube carries that name.
        var skinFace = local.myPDice!.GetComponent<CubeRenderer>()!.faces.Single(s => s!.name == "d2_face" + roll)!.texture;
        // Classic faces 0 to 6, the empty one included. None may appear in the well along with the
        // skin's face, which would mean two pictures on top of each other.
        var classic = Enumerable.Range(0, 7).Select(n => SeatSprites.DiceFace(n).texture).ToHashSet();
        Assert.Contains(inBox, q => q.Texture == skinFace);
        Assert.DoesNotContain(inBox, q => classic.Contains(q.Texture!));
    }

    /// <summary>
    /// Seat 2 moves its peg from 4 to 7 with a roll of 3 and captures the local peg standing there.
    /// The particles are then compared with the captured seat's palette and with the tile the peg
    /// was taken from.
    /// </summary>
    [Fact]
    public void The_capture_burst_is_in_the_captured_seats_colour_over_its_tile()
    {
        using var f = SeatFixture.Started();
        var local = f.Local;
        // Local peg 3 at path-1 position 20 is main tile 21, which is position 7 of path 2.
        f.Driver.PushSnapshot(SeatFixture.Snapshot((1, new[] { -1, -1, -1, 20 }), (2, new[] { 4, -1, -1, -1 })));
        f.Settle();
        var victim = local.pegsList[3];
        // Must be read before the move is pushed, because the capture sets the peg's currentTile
        // to null.
        var tile = victim.currentTile!;
        f.Driver.PushTurn(new TurnSwitchData { peerId = 2, rolledNumber = 3 });
        f.Driver.PushRoll(2, 3);
        f.Driver.PushMove(new PegMove { peerId = 2, actions = SeatFixture.Step(0, 4, 7, victim: 1, kills: 3).actions });
        // Stops on the first step after the peg has left its tile, so the particles are measured
        // near their starting points, before they can drift far.
        Assert.True(f.Host.StepUntil(() => victim.currentTile == null, 5));

        // The effect belongs to the captured peg, not the capturing one; Single requires exactly
        // one effect of the RESET type in its list.
        var burst = victim.vfxList.OfType<VFXParticleEffect>().Single(v => v.tileType == TileType.RESET);
        var puff = burst.GetComponent<ParticleEffect>()!.sprite!.texture;
        var red = Palette.Seats[(int)local.mycolor];
        // A particle may carry the seat's colour itself, a version 35% lighter or one 20% darker.
        // Alpha is left out of the comparison below, so fading does not matter.
        var shades = new[] { red, Palette.Lighten(red, 0.35f), Palette.Darken(red, 0.2f) };
        var cam = Camera.main!;
        var tb = WorldBounds(tile.myRenderer!);
        var a = cam.WorldToScreenPoint(new Vector3(tb.xMin, tb.yMin, 0));
        var b = cam.WorldToScreenPoint(new Vector3(tb.xMax, tb.yMax, 0));
        // Minimum and maximum are taken again after projection, because the corner that is lowest
        // in the world need not have the smallest screen Y.
        var tileOnScreen = Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));

        var particles = QuadRecorder.Frame().Where(q => q.Texture == puff).ToList();
        Assert.NotEmpty(particles);
        foreach (var q in particles)
        {
            Assert.Contains(shades, s => MathF.Abs(s.r - q.Tint.r) < Tol && MathF.Abs(s.g - q.Tint.g) < Tol && MathF.Abs(s.b - q.Tint.b) < Tol);
            var c = q.Bounds.center;
            Assert.True(tileOnScreen.Contains(c), $"a particle at {c} should start over the captured peg's tile {tileOnScreen}");
        }
    }

    /// <summary>Positions of the seats' pegs (peer, positions with -1 for home); each layout stacks two or three pegs on a tile.</summary>
    public static TheoryData<string, (int peer, int[] pegs)[], bool> Stacks()
    {
        var data = new TheoryData<string, (int, int[])[], bool>();
        var layouts = new (string, (int, int[])[])[]
        {
            // Main tile 30 is position 29 of path 1, 16 of path 2 and 3 of path 3.
            ("two pegs of one seat", new[] { (1, new[] { 5, 5, -1, -1 }) }),
            ("three pegs of one seat", new[] { (1, new[] { 5, 5, 5, -1 }) }),
            ("one peg each of two seats", new[] { (1, new[] { 29, -1, -1, -1 }), (2, new[] { 16, -1, -1, -1 }) }),
            ("one and two pegs of two seats", new[] { (1, new[] { 29, -1, -1, -1 }), (2, new[] { 16, 16, -1, -1 }) }),
            ("one peg each of three seats", new[] { (1, new[] { 29, -1, -1, -1 }), (2, new[] { 16, -1, -1, -1 }), (3, new[] { 3, -1, -1, -1 }) }),
        };
        foreach (var (name, seats) in layouts)
        {
            // Each layout is added once for portrait and once for landscape, so five layouts give
            // ten cases.
            data.Add(name, seats, false);
            data.Add(name, seats, true);
        }
        return data;
    }

    /// <summary>
    /// Places the layout through a snapshot and checks that each peg on a tile uses its stacked
    /// sprite and that the sprite stays within the tile, in both orientations.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stacks))]
    public void Two_or_three_stacked_pegs_lie_within_their_tiles_square(string layout, (int peer, int[] pegs)[] seats, bool landscape)
    {
        using var f = SeatFixture.Started();
        f.Driver.PushSnapshot(SeatFixture.Snapshot(seats));
        f.Settle();
        // Turned only after the pegs have settled, so the change has to reach pegs that are
        // already stacked.
        if (landscape) f.Driver.OnOrientationChange(true);
        f.Host.Step();
        // Pegs at home have no tile and drop out; the count check that follows keeps the loop from
        // passing on nothing.
        var stacked = f.Driver.players.SelectMany(s => s.pegsList).Where(p => p.currentTile != null).ToList();
        Assert.True(stacked.Count >= 2, layout);
        foreach (var p in stacked)
        {
            Assert.True(p.isStacked, $"{layout}: peg {p.Id} should be stacked");
            var sprite = landscape ? p.stackLandscapeRenderer! : p.stackPortraitRenderer!;
            Assert.True(sprite.gameObject.activeInHierarchy);
            var tile = WorldBounds(p.currentTile!.myRenderer!);
            var peg = WorldBounds(sprite);
            Assert.True(Inside(peg, tile, Tol), $"{layout} ({(landscape ? "landscape" : "portrait")}): peg {p.Id} at {peg} leaves its tile {tile}");
        }
    }

    /// <summary>
    /// Covers a lone peg and a stacked pair in one turn, since the two use different sprites and so
    /// need their arrows in different places.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_arrow_of_a_movable_peg_stands_over_that_peg_through_its_whole_bounce(bool landscape)
    {
        using var f = SeatFixture.Started(classic: true);
        var local = f.Local;
        if (landscape) f.Driver.OnOrientationChange(true);
        // Peg 0 alone on its tile, pegs 1 and 2 stacked on another.
        var turn = new TurnSwitchData
        {
            peerId = 1, rolledNumber = 3,
            predictions = new() { SeatFixture.Step(0, 3, 6), SeatFixture.Step(1, 10, 13), SeatFixture.Step(2, 10, 13) },
        };
        f.StartLocalTurn(turn, 3, 10, 10, -1);
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        // Gives the roll time to finish; pegs are highlighted for choosing only after it.
        f.Host.Advance(0.7f);
        // Pegs 0 to 2 have a prediction; peg 3 is at home without one and is left out.
        var lit = local.pegsList.Take(3).ToList();
        Assert.All(lit, p => Assert.True(p.isHighlighting));
        Assert.False(lit[0].isStacked);
        Assert.True(lit[1].isStacked && lit[2].isStacked);
        // A full bounce is 0.6 s up and down.
        for (int frame = 0; frame < 40; frame++)
        {
            foreach (var p in lit)
            {
                var arrow = landscape ? p.pegLandscapeHighlightArrowRenderer! : p.pegPortraitHighlightArrowRenderer!;
                // The visible body is one of four renderers, chosen by stacked or single and by
                // orientation. Measuring against the wrong one would compare the arrow with a
                // hidden sprite.
                var body = p.isStacked
                    ? (landscape ? p.stackLandscapeRenderer! : p.stackPortraitRenderer!)
                    : (landscape ? p.landscapeRenderer! : p.portraitRenderer!);
                Assert.True(arrow.gameObject.activeInHierarchy && body.gameObject.activeInHierarchy);
                var a = WorldBounds(arrow);
                var b = WorldBounds(body);
                Assert.True(Inside(a, b, Tol), $"frame {frame}: the arrow of peg {p.Id} at {a} leaves its peg {b}");
                // Equal sorting orders are accepted; only an arrow ordered below its peg fails.
                Assert.True(arrow.sortingOrder >= body.sortingOrder, "the arrow is drawn over its own peg");
            }
            f.Host.Step();
        }
    }

    // Each seat's card sits in the screen's corner by its yard (seat 0 the local one, bottom left, then clockwise), its
    // dice well on the outer side, all of it on the screen.
    [Fact]
    public void Each_seats_card_sits_in_the_corner_by_its_yard_with_its_well_on_the_outer_side()
    {
        using var f = SeatFixture.Started(classic: true);
        for (int seat = 0; seat < 4; seat++)
        {
            // Views are found by object name, so the check does not depend on the order of the
            // driver's player list.
            var view = f.Driver.players.Select(p => p.playerUI!).Single(v => v.gameObject.name == SeatViewBuilder.ViewName(seat));
            var card = RectTransformUtility.ScreenRect((RectTransform)view.transform);
            var well = RectTransformUtility.ScreenRect((RectTransform)view.diceResultRenderer!.transform.parent!);
            // Gives seat 0 bottom left, 1 top left, 2 top right and 3 bottom right.
            bool left = seat is 0 or 1, top = seat is 1 or 2;
            // The comparison binds tighter than ==, so this reads left == (centre is in the left
            // half) and checks both sides with one line. Screen Y grows downwards, which is why
            // top means the smaller Y below.
            Assert.True(left == card.center.X < Screen.width / 2f, $"seat {seat}'s card at {card} should be on the {(left ? "left" : "right")}");
            Assert.True(top == card.center.Y < Screen.height / 2f, $"seat {seat}'s card at {card} should be at the {(top ? "top" : "bottom")}");
            Assert.True(left == well.center.X < card.center.X, $"seat {seat}'s well at {well} should be on the card's outer side");
            Assert.True(Inside(card, new Rect(0, 0, Screen.width, Screen.height), 0.5f), $"seat {seat}'s card at {card} should be on the screen");
        }
    }
}
