/*
 * Tests a vertical list that snaps to the card nearest its centre. List builds the canvas, scroll
 * rect and cards, wires a ScrollSnapRectVertical to them and returns it with its host. Each test
 * then places the panel or sets a velocity, steps the host's clock and reads back position, scale
 * and minButtonNum. Cards lie 500 units apart, so a panel at 500 times i has card i in the centre.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Lobby;
using Ludo.Game.Lobby.Betting;
using Ludo.Game.Tests.Foundation;

namespace Ludo.Game.Tests.Home;

/// <summary>The vertical snapping list of betting-block cards, in a half-size window (the canvas scales world units).</summary>
public class SnapCarouselTests
{
    /// <summary>
    /// Supplies only the block whose entry fee the list compares with the wallet.
    /// </summary>
    private sealed class Card : Behaviour, IBetBlockCard
    {
        public BetBlock? betBlock { get; set; }
    }

    /// <summary>Five cards with ascending entry fees 100 to 500, the wallet holding <paramref name="coins"/>.</summary>
    private static (FoundationHost f, ScrollSnapRectVertical snap) List(int coins, int cards = 5)
    {
        // Filled in by the build callback, which has to run inside the FoundationHost constructor
        // for the return below to have a value.
        ScrollSnapRectVertical? snap = null;
        var f = new FoundationHost(width: 540, height: 960, build: canvas =>
        {
            PlayerStats.Shared.coins = coins;
            var area = UiTheme.CreateRect("CardList", canvas, Vector2.Zero, new Vector2(700, 1400));
            area.gameObject.AddComponent<Image>().color = Color.clear;
            var scroll = area.gameObject.AddComponent<ScrollRect>();
            scroll.horizontal = false;
            scroll.movementType = ScrollMovementType.Unrestricted;
            var content = GameObject.CreateWithRect("Content", area).rectTransform!;
            content.sizeDelta = new Vector2(600, 400);
            scroll.content = content;
            for (int i = 0; i < cards; i++)
            {
                var card = GameObject.CreateWithRect("Card" + i, content).rectTransform!;
                card.sizeDelta = new Vector2(600, 400);
                card.gameObject.AddComponent<Image>().color = Palette.Seats[i % 4];
                card.gameObject.AddComponent<Button>();
                card.gameObject.AddComponent<Card>().betBlock = new BetBlock { entryFee = new EntryFee { coins = 100 * (i + 1) } };
            }
            var centre = GameObject.CreateWithRect("Center", area).rectTransform!;
            // The area is off while the component is added and its fields are set, and on again
            // only when panel, Center and _ScrollRect are in place, so that its start-up work
            // finds them.
            area.gameObject.SetActive(false);
            snap = area.gameObject.AddComponent<ScrollSnapRectVertical>();
            snap.panel = content;
            snap.Center = centre;
            snap._ScrollRect = scroll;
            scroll.onBeginDrag.AddListener(snap.StartDrage);
            scroll.onEndDrag.AddListener(snap.EndDrage);
            area.gameObject.SetActive(true);
        });
        return (f, snap!);
    }

    /// <summary>
    /// With 350 coins the fees 100, 200 and 300 are covered, so index 2 opens at 2 * 500 = 1000.
    /// With 100000 the last card, index 4, opens at 2000.
    /// </summary>
    [Theory]
    [InlineData(50, 0f)] // nothing affordable: unshifted
    [InlineData(350, 1000f)] // the first three affordable: opens on the third
    [InlineData(100000, 2000f)]
    public void The_list_opens_on_the_dearest_card_the_wallet_affords(int coins, float opensAt)
    {
        var (f, snap) = List(coins);
        using var _ = f;
        // Cards 400 high end up 500 apart, and this already holds before the first step.
        Assert.Equal(new[] { 0f, -500f, -1000f, -1500f, -2000f }, Enumerable.Range(0, 5).Select(i => ((RectTransform)snap.panel!.GetChild(i)).anchoredPosition.Y));
        Assert.Equal(opensAt, snap.panel!.anchoredPosition.Y);
        f.Host.Step();
        Assert.Equal(opensAt, snap.panel.anchoredPosition.Y, 2);
        Assert.Equal((int)(opensAt / 500), snap.minButtonNum);
    }

    /// <summary>
    /// The scale falls from 1.2 by 0.0008 a unit: 100 off gives 1.2 - 0.08 = 1.12, and 250 off,
    /// halfway to the next card, gives 1. At 400 off card 3 is the nearer one, so card 2 stays at
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.2f)]
    [InlineData(100f, 1.12f)]
    [InlineData(-100f, 1.12f)]
    [InlineData(250f, 1f)]
    [InlineData(400f, 1f)]
    public void The_card_nearest_the_centre_grows_by_its_distance_in_list_units(float off, float scale)
    {
        var (f, snap) = List(350);
        using var _ = f;
        snap.dragging = true; // holds the list where the test puts it
        snap.panel!.anchoredPosition = new Vector2(0, 1000 + off);
        f.Host.Step();
        Assert.Equal(scale, snap.bttn[2]!.transform.localScale.X, 3);
        Assert.Equal(1f, snap.bttn[0]!.transform.localScale.X, 3);
    }

    [Fact]
    public void A_fast_fling_keeps_its_momentum_and_a_slow_list_glides_to_the_nearest_card()
    {
        var (f, snap) = List(50);
        using var _ = f;
        var scroll = snap._ScrollRect!;
        snap.panel!.anchoredPosition = new Vector2(0, 1180); // nearest: card 2
        // Fast enough that one step must leave the scroll moving instead of starting the glide.
        scroll.velocity = new Vector2(0, 6000);
        f.Host.Step();
        Assert.NotEqual(Vector2.Zero, scroll.velocity);
        Assert.True(snap.panel.anchoredPosition.Y > 1180, "the fling moves the list on");

        // The scroll's own braking brings it below the limit; then the list glides and the momentum stops.
        Assert.True(f.Host.StepUntil(() => scroll.velocity == Vector2.Zero, 5f), "the glide should stop the scroll");
        // Read only now, because the fling may have carried the list past the card that was
        // nearest at the start.
        int target = snap.minButtonNum;
        f.Host.Advance(2f);
        Assert.Equal(500f * target, snap.panel.anchoredPosition.Y, 0);
        Assert.Equal(1.2f, snap.bttn[target]!.transform.localScale.X, 2);
    }

    [Fact]
    public void No_glide_while_the_finger_is_down()
    {
        var (f, snap) = List(50);
        using var _ = f;
        snap.StartDrage();
        // 180 is less than half the 500 step, so card 0 is nearest and the release must bring the
        // list back to 0.
        snap.panel!.anchoredPosition = new Vector2(0, 180);
        f.Host.Advance(1f);
        // Compared exactly: a whole second with the finger down may not move the list at all.
        Assert.Equal(180f, snap.panel.anchoredPosition.Y);
        snap.EndDrage();
        f.Host.Advance(2f);
        Assert.Equal(0f, snap.panel.anchoredPosition.Y, 0);
    }
}
