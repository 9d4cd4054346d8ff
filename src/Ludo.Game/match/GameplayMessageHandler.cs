/*
 * Picks one kind of script message out of a real-time session's traffic, turns its payload into
 * typed data and raises it as an event. Init has to run first, because it makes the subscription
 * through which messages arrive. From there OnMessageRecieved filters by ext code, and
 * OnGameEndResultFound parses the payload and notifies subscribers. The nested classes give the
 * payload its shape and hold no logic.
 */
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Match;

/// <summary>
/// Listens, during a match, for the backend's game-end result message (ext code "101"), reads it and
/// announces it. The match itself ends with the game-over packet; nothing acts on this message yet.
/// </summary>
public class GameplayMessageHandler : Behaviour
{
    public const string GameEndResultExtCode = "101";

    public RTSessionHandler? rtSessionHandler;

    public event Action<MatchResultData>? onGameEndResultMessage;

    public void Init(RTSessionHandler sessionHandler)
    {
        // Detaching first keeps one subscription per handler: without it, calling Init twice with
        // the same session would announce each result twice, and switching sessions would leave
        // the old one still delivering.
        if (rtSessionHandler != null) rtSessionHandler.onMessageRecieved -= OnMessageRecieved;
        rtSessionHandler = sessionHandler;
        sessionHandler.onMessageRecieved += OnMessageRecieved;
    }

    public void OnMessageRecieved(ScriptMessage message)
    {
        if (message.ExtCode == GameEndResultExtCode) OnGameEndResultFound(message);
    }

    public void OnGameEndResultFound(ScriptMessage message)
    {
        // The payload goes back to text because the deserializer is given a JSON string; the same
        // text serves the log.
        var json = message.Data.ToJsonString();
        Debug.Log("OnGameEndResultFound" + json);
        var result = GameJson.Deserialize<MatchResultData>(json, "The game-end result message");
        // A null result stops here, so subscribers always receive a non-null object.
        if (result is null) return;
        Debug.Log("Game-end result: matchResult " + result.matchResult);
        onGameEndResultMessage?.Invoke(result);
    }

    /// <summary>
    /// No attribute maps these properties to JSON keys, so take care when renaming one. A number
    /// left unset stays 0 and looks the same as a sent 0, whereas an unset group stays null.
    /// </summary>
    [Serializable]
    public class MatchResultData
    {
        public int gameoverReason { get; set; }
        public int matchType { get; set; }
        public int rank { get; set; }
        public int matchResult { get; set; }
        public Xp? xp { get; set; }
        public Coins? coins { get; set; }
        public Gems? gems { get; set; }
        public Level? level { get; set; }
        public bool isInsured { get; set; }
        public bool isRewarded { get; set; }
        public HighstakeData? highstakeData { get; set; }
        public CareerObjective? careerObjective { get; set; }
    }

    [Serializable]
    public class Xp
    {
        public int prev { get; set; }
        public int current { get; set; }
    }

    [Serializable]
    public class Coins
    {
        public int prev { get; set; }
        public int current { get; set; }
    }

    [Serializable]
    public class Gems
    {
        public int prev { get; set; }
        public int current { get; set; }
    }

    [Serializable]
    public class LevelNumber
    {
        public int prev { get; set; }
        public int current { get; set; }
    }

    [Serializable]
    public class LevelProgress
    {
        public int prev { get; set; }
        public int current { get; set; }
    }

    /// <summary>
    /// Each part can be null separately, so a reader checks twice, as in
    /// level?.levelNumber?.current.
    /// </summary>
    [Serializable]
    public class Level
    {
        public LevelNumber? levelNumber { get; set; }
        public LevelProgress? levelProgress { get; set; }
        public LevelReward? levelReward { get; set; }
    }

    [Serializable]
    public class LevelReward
    {
        public int coins { get; set; }
        public int gems { get; set; }
    }

    [Serializable]
    public class Reward
    {
        public int coins { get; set; }
        public int gems { get; set; }
    }

    [Serializable]
    public class HighstakeData
    {
        public bool isGrandMatch { get; set; }
        public int grandReward { get; set; }
    }

    /// <summary>
    /// The reward may be null whatever isCompleted says; nothing here ties the two together.
    /// </summary>
    [Serializable]
    public class CareerObjective
    {
        public bool isCompleted { get; set; }
        public string? id { get; set; }
        public int totalWin { get; set; }
        public Reward? reward { get; set; }
    }
}
