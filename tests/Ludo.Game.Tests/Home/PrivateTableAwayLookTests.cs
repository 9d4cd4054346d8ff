using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;
using Ludo.Game.Lobby.Private;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Tests.Foundation;

namespace Ludo.Game.Tests.Home;

/// <summary>
/// The private tables' waiting room while the server is away, in every window shape and language: its words in the
/// player's language (no raw key, no English left in Arabic or Hindi), each inside its own box, and the toast of a
/// table gone with the server likewise.
/// </summary>
public sealed class PrivateTableAwayLookTests
{
    public static TheoryData<int, int, string> Cases()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (540, 960), (960, 540), (1280, 720) })
            foreach (var language in new[] { "en", "ar", "hi" })
                data.Add(w, h, language);
        return data;
    }

    private static string At(Rect r) => $"{r.xMin:0},{r.yMin:0} to {r.xMax:0},{r.yMax:0}";

    private static bool Contains(Rect outer, Rect inner, float slack) =>
        inner.xMin >= outer.xMin - slack && inner.yMin >= outer.yMin - slack && inner.xMax <= outer.xMax + slack && inner.yMax <= outer.yMax + slack;

    // Where a text's letters lie on screen.
    private static Rect Ink(Text text)
    {
        var layout = text.GetLayout(out float scale);
        var tr = text.rectTransform.rect;
        var corner = RectTransformUtility.LocalPointToScreen(text.rectTransform, new System.Numerics.Vector2(tr.xMin, tr.yMax));
        float k = tr.width > 0 ? RectTransformUtility.ScreenRect(text.rectTransform).width / (tr.width * scale) : 1f;
        return new Rect(corner.X + layout.OffsetX * k, corner.Y + layout.OffsetY * k, layout.Width * k, layout.Height * k);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_waiting_room_says_the_server_is_away_in_the_players_language_inside_its_boxes(int w, int h, string language)
    {
        using var host = HeadlessHost.Start(w, h);
        try
        {
            // Nothing is asked of the server: the room is told it is away, as its handler tells it.
            var ui = OfflineWaitingRoom.Open(host, language);
            host.Advance(0.5f);
            ui.ShowServerAway(true);
            host.Advance(0.5f);
            ShowToast.Instance!.ShowToastOnUiThread(
                Localization.Translate(PrivateModeHandler.TableGoneWithServerKey).Replace("{x}", "123456", StringComparison.Ordinal));
            host.Advance(0.5f);

            var problems = ShownTextScan.Offending(["123456"]);
            foreach (var text in new[] { ui.Txt_Timer_Name!, ui.Txt_Timer!, ShowToast.Instance.toastText! })
            {
                var box = RectTransformUtility.ScreenRect(text.rectTransform);
                if (!text.isActiveAndEnabled) problems.Add(text.gameObject.name + " is not shown");
                else if (!Contains(box, Ink(text), 2)) problems.Add($"the text of {text.gameObject.name} at {At(Ink(text))} leaves its box {At(box)}");
                if (!Contains(new Rect(0, 0, w, h), box, 1)) problems.Add($"{text.gameObject.name} at {At(box)} leaves the window");
            }
            Assert.True(problems.Count == 0, language + " " + w + "x" + h + ":\n" + string.Join("\n", problems));
            Assert.Equal(Localization.Translate(ShareMatchUI.ServerAwayKey), ui.Txt_Timer_Name!.text);
        }
        finally
        {
            GameServer.Reset();
        }
    }
}
