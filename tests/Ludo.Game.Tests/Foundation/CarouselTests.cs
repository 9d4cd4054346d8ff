/*
 * Tests ScrollSnapRect, which lays items out in a row, finds the one nearest the centre, snaps the
 * content to it when scrolling is slow enough, scales the items by distance and lights the
 * matching page dot. Carousel builds the scene and returns it with its host, which each test
 * disposes. Content positions follow from the spacing: item n is centred when the content stands
 * at -280 × n. The tests move the content by a real drag, by setting its position, or by asking
 * for an item.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Tests.Foundation;

public class CarouselTests
{
    /// <summary>A carousel of items 300 wide overlapping by 20, centred in a 1000-wide strip, with page dots.</summary>
    private static (FoundationHost f, ScrollSnapRect snap) Carousel(int items, bool alignLast = false)
    {
        // Filled in by the build callback, which must have run before the FoundationHost
        // constructor returns, because the value is handed out right after it.
        ScrollSnapRect? snap = null;
        var f = new FoundationHost(build: canvas =>
        {
            var area = UiTheme.CreateRect("Strip", canvas, Vector2.Zero, new Vector2(1000, 400));
            area.gameObject.AddComponent<Image>().color = Color.clear;
            var scroll = area.gameObject.AddComponent<ScrollRect>();
            var content = GameObject.CreateWithRect("Content", area).rectTransform!;
            content.pivot = new Vector2(0, 0.5f);
            // Each item takes 300 - 20 = 280 of width.
            content.sizeDelta = new Vector2(items * 280, 400);
            scroll.content = content;
            scroll.vertical = false;
            // Five items make content 1400 wide in a strip of 1000, which limits would let travel
            // only 400; centring the last item needs 1120.
            scroll.movementType = ScrollMovementType.Unrestricted;
            for (int i = 0; i < items; i++)
            {
                var item = GameObject.CreateWithRect("Item" + i, content).rectTransform!;
                item.anchorMin = item.anchorMax = new Vector2(0, 0.5f);
                item.sizeDelta = new Vector2(300, 300);
                item.gameObject.AddComponent<Image>().color = Palette.Seats[i % 4];
            }
            var centre = GameObject.CreateWithRect("Center", area).rectTransform!;
            var dots = UiTheme.CreateRect("Dots", canvas, new Vector2(0, -300), new Vector2(400, 40));
            var template = GameObject.CreateWithRect("Dot", dots);
            GameObject.CreateWithRect("Lit", template.transform).AddComponent<Image>();
            template.SetActive(false);
            // The strip is inactive while the component is added and its fields are set, so its
            // start-up code runs on activation below with the fields in place. On an active object
            // it would run inside AddComponent, with the fields still null.
            area.gameObject.SetActive(false);
            snap = area.gameObject.AddComponent<ScrollSnapRect>();
            snap.panel = content;
            snap.Center = centre;
            snap.diifrence = 20;
            snap._ScrollRect = scroll;
            snap.indicatorTemplate = template;
            snap.indicatorParent = dots;
            snap.AllignSpecificToCeter = alignLast;
            scroll.onBeginDrag.AddListener(snap.StartDrage);
            scroll.onEndDrag.AddListener(snap.EndDrage);
            area.gameObject.SetActive(true);
        });
        return (f, snap!);
    }

    /// <summary>
    /// Gives the index of the first lit dot, or -1 when none is lit.
    /// </summary>
    private static int LitDot(ScrollSnapRect snap) => snap.indicatorsList.FindIndex(d => d.activeSelf);

    [Fact]
    public void Items_are_laid_out_overlapping_and_their_spacing_measured()
    {
        var (f, snap) = Carousel(2);
        // Disposes the host at the end of the test; taking the tuple apart does not do that.
        using var _ = f;
        Assert.Equal(new[] { 0f, 280f }, snap.bttn.Select(b => ((RectTransform)b).anchoredPosition.X));
        Assert.Equal(280f, snap.bttnDistance);
        Assert.Equal(2, snap.indicatorsList.Count);
    }

    [Fact]
    public void Letting_go_after_a_drag_snaps_the_nearest_item_to_the_centre_and_lights_its_dot()
    {
        var (f, snap) = Carousel(5);
        using var _ = f;
        f.Host.Step(5);
        Assert.Equal(0, LitDot(snap));

        // Drag two and a bit items to the left, slowly enough not to fling.
        var from = f.Host.ScreenPointOf("Strip");
        float scale = snap.panel!.GetComponentInParent<Canvas>()!.scaleFactor;
        // The drag covers 2.2 × 280 = 616 canvas units, multiplied by the scale factor because the
        // pointer works in screen pixels. The nearest item to 616 is number 2, so after release
        // the content settles at -560.
        f.Host.Drag(from, from - new Vector2(2.2f * 280 * scale, 0), frames: 60, release: false);
        Assert.True(snap.dragging);
        float held = snap.panel.anchoredPosition.X;
        f.Host.Step(10);
        Assert.Equal(held, snap.panel.anchoredPosition.X, 1); // no snapping while the finger is down
        f.Host.PointerUp(from - new Vector2(2.2f * 280 * scale, 0));
        f.Host.Advance(2f);

        Assert.Equal(2, snap.minButtonNum);
        Assert.Equal(-2 * 280f, snap.panel.anchoredPosition.X, 0);
        Assert.Equal(2, LitDot(snap));
        Assert.Equal(1f, snap.bttn[2].localScale.X, 2);
        // Neighbours shrink with their distance, never below half size.
        Assert.Equal(0.5f, snap.bttn[0].localScale.X, 2);
    }

    [Fact]
    public void Between_two_items_the_later_one_wins_and_a_fast_fling_is_left_to_run()
    {
        var (f, snap) = Carousel(3);
        using var _ = f;
        f.Host.Step();
        snap.panel!.anchoredPosition = new Vector2(-140, 0); // halfway between item 0 and item 1
        snap._ScrollRect!.velocity = new Vector2(-5000, 0);
        f.Host.Step();
        // The nearest item is worked out even during a fling; only the snap and its dot wait for
        // the content to slow down.
        Assert.Equal(1, snap.minButtonNum);
        Assert.NotEqual(1, LitDot(snap)); // still too fast to snap
        Assert.Equal(0.5f, snap.bttn[0].localScale.X, 1);

        snap._ScrollRect.velocity = Vector2.Zero;
        // Set again because the fling has moved the content. At -140 items 0 and 1 are both 140
        // from the centre, and the tie goes to the higher index.
        snap.panel.anchoredPosition = new Vector2(-140, 0);
        f.Host.Step();
        Assert.Equal(1, snap.minButtonNum);
        Assert.Equal(1, LitDot(snap));
    }

    [Fact]
    public void Centring_a_chosen_item_moves_the_content_by_whole_spacings()
    {
        var (f, snap) = Carousel(5, alignLast: true);
        using var _ = f;
        // With alignLast the carousel starts on its last item, index 4 of five, at -1120.
        Assert.Equal(-4 * 280f, snap.panel!.anchoredPosition.X);
        snap.AllignASpesificElementCenter(1);
        Assert.Equal(-280f, snap.panel.anchoredPosition.X);
        // No item has the index -1, so the call must leave the content where it is.
        snap.AllignASpesificElementCenter(-1);
        Assert.Equal(-280f, snap.panel.anchoredPosition.X);
    }

    [Fact]
    public void The_lit_dot_is_left_alone_when_asked_to_light_it_again()
    {
        var (f, snap) = Carousel(3);
        using var _ = f;
        f.Host.Step(3);
        // Switching the dot off by hand makes a repeated call visible: index 0 is already the
        // current one, so it is not lit again, while the change to 2 does light a dot.
        snap.indicatorsList[0].SetActive(false);
        snap.UpdateIndicators(0);
        Assert.False(snap.indicatorsList[0].activeSelf);
        snap.UpdateIndicators(2);
        Assert.Equal(2, LitDot(snap));
    }
}
