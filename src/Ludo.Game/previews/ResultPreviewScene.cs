using Ludo.Game.Foundation;
using Ludo.Game.Match;

namespace Ludo.Game.Previews;

/// <summary>
/// "ResultPreview": the result screen over a sample record (a first place that rose a level), to look
/// at the winner layout and, after continue, the level-up popup. The preview's wallet takes the sample.
/// </summary>
public static class ResultPreviewScene
{
    public const string Name = "ResultPreview";

    public static void Build()
    {
        FoundationServices.EnsureCreated();
        if (TempGameoverHandler.Instance is { } holder) holder.matchResultData = Sample();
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
