using System.Numerics;
using static Ludo.Engine.Tests.UI.UIFixture;

namespace Ludo.Engine.Tests.UI;

public class HeadlessDrawingTests
{
    private static int TextTextureCount() => Resources.FindTextures().Count(t => t.name == "text");

    [Fact]
    public void Stepped_frames_lay_out_and_take_taps_without_drawing_or_rasterising_text_until_a_picture_is_asked_for()
    {
        using var host = HeadlessHost.Start(1080, 1920);
        var clicks = new List<string>();
        var canvas = MakeCanvas();
        var button = MakeButton("Ok", canvas.transform, new Vector2(0, 0), new Vector2(300, 120), clicks);
        var label = button.GetComponentInChildren<Engine.Text>()!;
        host.Step(3);

        // Measuring and hit testing need only the layout.
        Assert.True(label.preferredWidth > 0);
        host.Tap(Screen1080(0, 0));
        Assert.Equal(new[] { "Ok" }, clicks);
        Assert.Equal(0, host.Renderer.Frames);
        Assert.Equal(0, TextTextureCount());

        // A picture of the screen as it is: the button's image and its label, without running a frame.
        int frame = Time.frameCount;
        var drawn = host.Draw();
        Assert.Same(host.Renderer, drawn);
        Assert.Equal(1, drawn.Frames);
        Assert.Equal(2, drawn.QuadsThisFrame);
        Assert.Equal(1, TextTextureCount());
        Assert.Equal(frame, Time.frameCount);

        host.DrawEveryFrame = true;
        host.Step(4);
        Assert.Equal(5, host.Renderer.Frames);
        Assert.Equal(2, host.Renderer.QuadsThisFrame);
        Assert.Equal(1, TextTextureCount()); // drawn from the cache, not rasterised again
    }
}
