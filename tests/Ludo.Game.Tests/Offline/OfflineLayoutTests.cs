using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Board.Offline;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Match;
using Ludo.Game.Previews;

namespace Ludo.Game.Tests.Offline;

/// <summary>Where the offline match's controls stand in each window shape, as the demo shows a match under way.</summary>
public class OfflineLayoutTests
{
    private static bool Overlap(Rect a, Rect b) =>
        a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    public void The_menu_button_stands_clear_of_the_seat_cards_and_the_board(int width, int height)
    {
        using var o = new OfflineHost(OfflinePreviewScenes.DemoName, width: width, height: height);
        o.Host.Advance(2f);
        var button = (RectTransform)o.Host.Find(InGameMenuHandler.MenuButtonName)!.transform;
        // The button as drawn: its sprite keeps a clear margin for the shadow round the face.
        var whole = RectTransformUtility.ScreenRect(button);
        float margin = ThemeSprites.ButtonMargin * whole.height / button.rect.height;
        var menu = new Rect(whole.x + margin, whole.y + margin, whole.width - 2 * margin, whole.height - 2 * margin);
        var problems = new List<string>();
        for (int seat = 0; seat < 4; seat++)
        {
            var card = o.Host.Find(OfflineSeatViewBuilder.ViewName(seat))!.transform;
            foreach (var part in new[] { card.Find("Plate")!, card.Find(OfflineSeatViewBuilder.RollButtonName(seat))! })
            {
                var r = RectTransformUtility.ScreenRect((RectTransform)part);
                if (Overlap(menu, r)) problems.Add($"the menu {menu} covers seat {seat}'s {part.name} {r}");
            }
        }
        // The board's frame on screen, from its centre and half its size in the world.
        var camera = Camera.main!;
        var centre = GameObject.FindObjectOfType<BoardGenerator>()!.transform.position;
        float half = BoardPreviewDirector.BoardHalf;
        var a = camera.WorldToScreenPoint(centre - new Vector3(half, half, 0));
        var b = camera.WorldToScreenPoint(centre + new Vector3(half, half, 0));
        var board = Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        if (Overlap(menu, board)) problems.Add($"the menu {menu} covers the board {board}");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
