using System.Numerics;
using static Ludo.Engine.Tests.UI.UIFixture;

namespace Ludo.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A vertical list 1000 high showing content 3000 high, starting at its top; its rows are buttons.</summary>
    private static (ScrollRect scroll, RectTransform content, List<string> clicks) MakeList()
    {
        var clicks = new List<string>();
        var canvas = MakeCanvas();
        var view = MakeRect("List", canvas.transform, Vector2.Zero, new Vector2(800, 1000));
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();
        var content = MakeRect("Content", view, Vector2.Zero, new Vector2(0, 3000));
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        for (int i = 0; i < 15; i++)
        {
            var b = MakeButton("Row" + i, content, new Vector2(0, -100 - 200 * i), new Vector2(700, 180), clicks);
            b.rectTransform.anchorMin = b.rectTransform.anchorMax = new Vector2(0.5f, 1);
        }
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        return (scroll, content, clicks);
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_pointer_then_it_glides_and_slows_to_a_stop_without_tapping_the_row_under_it()
    {
        using var host = HeadlessHost.Start(1080, 1920);
        var (scroll, content, clicks) = MakeList();
        int begins = 0, ends = 0;
        scroll.onBeginDrag.AddListener(() => begins++);
        scroll.onEndDrag.AddListener(() => ends++);
        host.Step();

        // Pull the list up by 600 pixels over 10 frames, starting on a row.
        var from = Screen1080(0, 300);
        host.PointerDown(from);
        for (int i = 1; i <= 10; i++) host.PointerMove(from + new Vector2(0, -60 * i));
        Assert.True(scroll.isDragging);
        Assert.Equal(1, begins);
        // The content stays under the pointer, from where the press began.
        Assert.Equal(600f, content.anchoredPosition.Y, 2);
        host.PointerUp(from + new Vector2(0, -600));
        Assert.Equal(1, ends);
        Assert.Empty(clicks);

        // Released at 60 pixels a frame, it keeps going up, ever slower, and stops within a few seconds.
        float v0 = scroll.velocity.Y;
        Assert.True(v0 > 1000, $"velocity after the flick was {v0}");
        float y0 = content.anchoredPosition.Y;
        host.Advance(0.5f);
        float y1 = content.anchoredPosition.Y;
        Assert.True(y1 > y0 + 100, $"no glide: {y0} -> {y1}");
        Assert.True(scroll.velocity.Y < v0 * 0.5f && scroll.velocity.Y > 0);
        host.Advance(6f);
        Assert.Equal(Vector2.Zero, scroll.velocity);
        float rest = content.anchoredPosition.Y;
        Assert.InRange(rest, y1, 2000.01f); // never past the bottom end (3000 - 1000)
        host.Advance(1f);
        Assert.Equal(rest, content.anchoredPosition.Y);

        // A tap that does not move is still a tap on the row.
        host.Tap(Screen1080(0, 0));
        Assert.Single(clicks);
    }

    [Fact]
    public void Content_pulled_past_its_end_springs_back_and_position_and_velocity_can_be_set()
    {
        using var host = HeadlessHost.Start(1080, 1920);
        var (scroll, content, _) = MakeList();
        host.Step();

        // Pulling down at the top stretches less than the pointer moves, and springs back once let go.
        host.Drag(Screen1080(0, 0), Screen1080(0, -400), frames: 8);
        float stretched = -content.anchoredPosition.Y;
        Assert.InRange(stretched, 1, 390);
        host.Advance(1.5f);
        Assert.InRange(content.anchoredPosition.Y, -0.5f, 0.5f);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        scroll.verticalNormalizedPosition = 0f; // the bottom end
        Assert.Equal(2000f, content.anchoredPosition.Y, 1);
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(1000f, content.anchoredPosition.Y, 1);

        // A velocity set by code moves the content as a fling would; clearing it stops it.
        scroll.velocity = new Vector2(0, -800);
        host.Advance(0.25f);
        Assert.True(content.anchoredPosition.Y < 900);
        scroll.StopMovement();
        float held = content.anchoredPosition.Y;
        host.Advance(0.5f);
        Assert.Equal(held, content.anchoredPosition.Y);
    }
}
