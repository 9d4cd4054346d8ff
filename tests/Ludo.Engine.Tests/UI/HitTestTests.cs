using System.Numerics;
using static Ludo.Engine.Tests.UI.UIFixture;

namespace Ludo.Engine.Tests.UI;

public class HitTestTests
{
    private sealed class WorldClicks : Behaviour
    {
        public int Downs;
        protected internal override void OnMouseDown() => Downs++;
    }

    [Fact]
    public void The_topmost_control_under_the_pointer_takes_the_tap_and_a_modal_blocker_stops_everything_behind_it()
    {
        using var host = HeadlessHost.Start(1080, 1920);
        var clicks = new List<string>();
        var canvas = MakeCanvas();
        // Two buttons overlapping between x = -50 and 50; the later sibling is drawn over the earlier one.
        MakeButton("Under", canvas.transform, new Vector2(-100, 0), new Vector2(300, 200), clicks);
        MakeButton("Over", canvas.transform, new Vector2(100, 0), new Vector2(300, 200), clicks);
        host.Step();

        host.Tap(Screen1080(0, 0));
        host.Tap(Screen1080(-200, 0));
        host.Tap(Screen1080(200, 0));
        host.Tap(Screen1080(0, 500)); // nothing there
        Assert.Equal(new[] { "Over", "Under", "Over" }, clicks);

        // A press released off the control it began on is no tap.
        host.PointerDown(Screen1080(-200, 0));
        host.PointerUp(Screen1080(-200, 400));
        Assert.Equal(3, clicks.Count);

        // A disabled control keeps the tap from what is under it but does nothing.
        host.Control<Button>("Over").interactable = false;
        host.Tap(Screen1080(0, 0));
        Assert.Equal(3, clicks.Count);
        host.Control<Button>("Over").interactable = true;

        // A popup over a modal blocker: only the popup's own button reacts, and the world gets no press.
        var camGo = new GameObject("Main Camera");
        camGo.transform.position = new Vector3(0, 0, -10);
        camGo.AddComponent<Camera>().orthographicSize = 5;
        var world = new GameObject("WorldThing");
        world.AddComponent<BoxCollider>().size = new Vector3(20, 20, 1);
        var worldClicks = world.AddComponent<WorldClicks>();
        var popupCanvas = MakeCanvas("PopupCanvas", sortingOrder: 10);
        var blocker = ModalBlocker.Create(popupCanvas.transform, new Color(0, 0, 0, 0.6f));
        int blockerTaps = 0;
        blocker.onClick.AddListener(() => blockerTaps++);
        MakeButton("PopupOk", popupCanvas.transform, new Vector2(0, -300), new Vector2(300, 120), clicks);
        host.Step();

        host.Tap(Screen1080(0, 0));
        host.Tap(Screen1080(0, 700));
        Assert.Equal(3, clicks.Count);
        Assert.Equal(2, blockerTaps);
        Assert.Equal(0, worldClicks.Downs);
        host.TapControl("PopupOk");
        Assert.Equal("PopupOk", clicks[^1]);

        // Closing the popup lets presses through again, to the UI first and then to the world.
        popupCanvas.gameObject.SetActive(false);
        host.Tap(Screen1080(0, 0));
        Assert.Equal("Over", clicks[^1]);
        host.Tap(Screen1080(0, 700));
        Assert.Equal(1, worldClicks.Downs);
    }

    [Fact]
    public void Canvases_are_hit_by_sorting_order_not_by_creation_and_a_mask_hides_what_lies_outside_it()
    {
        using var host = HeadlessHost.Start(1080, 1920);
        var clicks = new List<string>();
        var high = MakeCanvas("High", sortingOrder: 5);
        var low = MakeCanvas("Low", sortingOrder: 1);
        MakeButton("OnHigh", high.transform, Vector2.Zero, new Vector2(200, 200), clicks);
        MakeButton("OnLow", low.transform, Vector2.Zero, new Vector2(400, 400), clicks);

        // A viewport 300 high whose content holds a button that sits below its bottom edge.
        var viewport = MakeRect("Viewport", low.transform, new Vector2(0, 600), new Vector2(300, 300));
        viewport.gameObject.AddComponent<RectMask2D>();
        MakeButton("Hidden", viewport, new Vector2(0, -150), new Vector2(200, 150), clicks); // 375..525, the mask from 450
        host.Step();

        host.Tap(Screen1080(0, 0));
        host.Tap(Screen1080(150, 0));
        Assert.Equal(new[] { "OnHigh", "OnLow" }, clicks);

        host.Tap(Screen1080(0, 420)); // on the button, outside the mask
        host.Tap(Screen1080(0, 480)); // on the button, inside the mask
        Assert.Equal(new[] { "OnHigh", "OnLow", "Hidden" }, clicks);

        // Taps by name go to where the control is drawn.
        host.Tap("OnHigh");
        Assert.Equal("OnHigh", clicks[^1]);
        Assert.Equal("OnLow", host.ReadText("OnLow"));
    }
}
