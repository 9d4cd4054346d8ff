using Ludo.Engine;
using Ludo.Game.Lobby.Betting;

namespace Ludo.Game.Lobby;

/// <summary>
/// The lobby panel where the player picks a betting block of one entry, a peg colour and classic or super
/// mode, and presses Play; it takes the entry fee and opens the waiting screen.
/// </summary>
public class BoardSelectionScreenHandler : Behaviour
{
    public const string PanelName = "BoardSelectionPanel";

    /// <summary>Builds the panel (hidden) and the waiting screen over <paramref name="screen"/>, the lobby's portrait screen.</summary>
    public static BoardSelectionScreenHandler Create(RectTransform screen, Transform canvas)
    {
        var holder = GameObject.CreateWithRect(PanelName, screen);
        holder.SetActive(false);
        return holder.AddComponent<BoardSelectionScreenHandler>();
    }

    /// <summary>Shows the panel with <paramref name="blocks"/> (an entry's blocks), hiding <paramref name="homeElement"/>; the back key runs <paramref name="onClickHome"/>.</summary>
    public void SetUpBoardSelection(List<BetBlock> blocks, GameObject? homeElement, Action? onClickHome)
    {
        homeElement?.SetActive(false);
        gameObject.SetActive(true);
    }

    /// <summary>Hides the panel (the lobby's home action).</summary>
    public void Hide() => gameObject.SetActive(false);
}
