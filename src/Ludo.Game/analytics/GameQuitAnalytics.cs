using Ludo.Engine;

namespace Ludo.Game.Analytics;

/// <summary>
/// The screen stack of the pause and quit report: screens and popups push their names when they open
/// and remove them when they close, so the report can name where the player was.
/// </summary>
public class GameQuitAnalytics : Behaviour
{
    private static GameQuitAnalytics? s_instance;
    static GameQuitAnalytics() => EngineLoop.RunStarted += static () =>
    {
        s_instance = null;
        Mode = "";
    };

    /// <summary>The lobby screen the player is on ("Lobby_2P", "Lobby_4P", "Lobby_P"); "" on the home.</summary>
    public static string Mode = "";
    private readonly List<string> _screens = new();

    /// <summary>The registered instance; one is made (and kept across scene loads) when none is there yet.</summary>
    public static GameQuitAnalytics instance
    {
        get
        {
            if (s_instance == null)
            {
                var go = new GameObject(nameof(GameQuitAnalytics));
                s_instance = go.AddComponent<GameQuitAnalytics>();
            }
            return s_instance!;
        }
    }

    public IReadOnlyList<string> Screens => _screens;

    /// <summary>The screen on top of the stack, or empty text.</summary>
    public string LastScreen => _screens.Count > 0 ? _screens[^1] : "";

    protected override void Awake()
    {
        if (s_instance != null && !ReferenceEquals(s_instance, this))
        {
            Destroy(gameObject);
            return;
        }
        s_instance = this;
        DontDestroyOnLoad(gameObject);
    }

    public void AddScreen(string screenName)
    {
        if (_screens.Count > 0 && _screens[^1] == screenName) return;
        _screens.Add(screenName);
    }

    public void RemoveScreen(string screenName) => _screens.Remove(screenName);

    public void RemoveScreen(bool clear)
    {
        if (clear) _screens.Clear();
    }

    public void SendQuitReport(string authId, int coins, int gems, int tickets, int level, int status)
    {
        var parameters = new Dictionary<string, object?>
        {
            ["auth_id"] = authId, ["last_screen"] = LastScreen, ["coins"] = coins, ["gems"] = gems, ["tickets"] = tickets, ["level"] = level, ["status"] = status,
        };
        AnalyticsServices.Record(AnalyticsEntry.InHouse, "event", "AppKill", parameters);
    }
}
