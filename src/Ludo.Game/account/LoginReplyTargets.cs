using Ludo.Game.Ads;
using Ludo.Game.Board.Tutorial;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Store;

namespace Ludo.Game.Account;

/// <summary>The data assets a login reply fills; <see cref="Shared"/> gives the ones the screens read.</summary>
public sealed class LoginReplyTargets
{
    public PlayerStats playerStats = PlayerStats.Shared;
    public AdContainer adContainer = AdContainer.Shared;
    public TutorialDataSO tutorialDataSO = TutorialDataSO.Shared;
    public AllDiceSO allDiceSO = AllDiceSO.Shared;
    public NewUpdateSO newUpdateSO = NewUpdateSO.Shared;
    public IAPProductsData iAPProductsData = IAPProductsData.Shared;
    public DailySpinReward dailySpinReward = DailySpinReward.Shared;
    public ChatData emojiChatData = ChatData.Emoji;
    public ChatData textChatData = ChatData.Text;

    /// <summary>The assets of the current run (taken when called, so a new run's assets are used).</summary>
    public static LoginReplyTargets Shared() => new();
}
