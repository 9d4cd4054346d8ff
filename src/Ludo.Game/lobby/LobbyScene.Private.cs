using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Lobby.Private;

namespace Ludo.Game.Lobby;

// The private tables: their button beside the offline one on the home list, and their screens.
public static partial class LobbyScene
{
    public const string PrivateTableButtonName = "PrivateTableButton";

    private static void BuildPrivateTables(Lobby lobby, RectTransform root, RectTransform homeList)
    {
        // The offline button gives up half its row to the private tables.
        if (homeList.Find(OfflineButtonName) is RectTransform offline)
        {
            offline.sizeDelta = new Vector2(460, offline.sizeDelta.Y);
            offline.anchoredPosition = new Vector2(-245, offline.anchoredPosition.Y);
        }
        var button = UiTheme.CreateButton(PrivateTableButtonName, homeList, "", ButtonStyle.Primary, new Vector2(245, -385), new Vector2(460, 150), TypeSizes.Heading);
        Localize(button, "key_pm_private_table");
        var handler = PrivateTableLayout.Build(root);
        handler.PF_Home_MainSlider = homeList.gameObject;
        button.onClick.AddListener(handler.Show);
        lobby.Private_Mode = handler;
    }
}
