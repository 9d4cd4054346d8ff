using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Match;

namespace Ludo.Game.Previews;

/// <summary>
/// "ResultPreview": the result screen over a sample record (a first place that rose a level), to look
/// at the winner layout and, after continue, the level-up popup. The preview's wallet takes the sample.
/// "ResultDealPreview" adds a match-complete deal with a rewarded video of the local SDK behind it, to look
/// at the deal after continue (its claim has no match behind it, so the server refuses it).
/// </summary>
public static class ResultPreviewScene
{
    public const string Name = "ResultPreview";
    public const string DealName = "ResultDealPreview";

    public static void Build()
    {
        FoundationServices.EnsureCreated();
        if (TempGameoverHandler.Instance is { } holder) holder.matchResultData = Sample();
        GameOverScene.Build();
    }

    public static void BuildWithDeal()
    {
        FoundationServices.EnsureCreated();
        var sample = Sample();
        sample.matchCompleteDeal = new MatchCompleteDeal
        {
            isEnable = true,
            endTime = 60000,
            totalRewards =
            [
                new TotalReward { type = "coins", reward = new DealReward { id = "d1", value = 500 } },
                new TotalReward { type = "xp", reward = new DealReward { id = "d2", value = 20 } },
            ],
        };
        if (TempGameoverHandler.Instance is { } holder) holder.matchResultData = sample;
        PreviewVideoAds.Ensure();
        GameOverScene.Build();
    }

    public static GameOverData Sample() => new()
    {
        rank = 1,
        matchResult = 0,
        gameoverReason = 0,
        coins = new Coins { prev = 1000, current = 1600 },
        gems = new Gems { prev = 5, current = 7 },
        xp = new Xp { prev = 480, current = 560 },
        level = new Level
        {
            levelNumber = new LevelNumber { prev = 1, current = 2 },
            levelProgress = new LevelProgress { prev = 96, current = 6 },
            levelReward = new LevelReward { coins = 200, gems = 1 },
        },
    };
}
