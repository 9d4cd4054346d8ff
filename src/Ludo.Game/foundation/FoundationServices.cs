using Ludo.Engine;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;

namespace Ludo.Game.Foundation;

/// <summary>
/// Makes the app-wide screen services of the first scene once per run: sound, back-key stack, toast,
/// loading overlay and texture freeing, popups, fonts, the game-over record's holder and matchmaking (which keeps the current match). Each survives scene loads.
/// </summary>
public static class FoundationServices
{
    public static void EnsureCreated()
    {
        if (SoundManager.Instance == null) SoundManager.Create();
        _ = BackButtonHandler.Instance;
        if (ShowToast.Instance == null) ShowToast.Create();
        if (ActivityIndicator.Instance == null) ActivityIndicator.Create();
        if (UnloadTexture.Instance == null) UnloadTexture.Create();
        if (PopUpManager.Instance == null) PopUpManager.Create();
        if (Fonts.Instance == null) Fonts.Create();
        if (Match.TempGameoverHandler.Instance == null) Match.TempGameoverHandler.Create();
        Lobby.MatchMaking.Launch();
        if (Account.BuildMeta.instance == null) Account.BuildMeta.Create();
    }
}
