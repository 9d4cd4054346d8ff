using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.Notifications;

namespace Ludo.Game.Content.Notifications;

/// <summary>
/// Schedules the game's local notifications (free reward, bonus reward, daily spin). Each type is also
/// its platform id, so a new notification of a type replaces the scheduled one; each type forms its own
/// priority group. Pending entries live in the preference "JSON_DATA_LOCAL_NOTIFICATIONS", pruned of
/// passed ones; the chosen entry goes to the platform's facility 0.1 s later.
/// </summary>
public class LocalNotificationHandler : Behaviour
{
    public enum e_NotificationEventType
    {
        None = 0,
        FreeCoinsOrGems = 1,
        BonusRewards = 2,
        DailySpin = 3,
    }

    public const string localNotificationKey = "JSON_DATA_LOCAL_NOTIFICATIONS";
    public const float SendDelaySeconds = 0.1f;

    private static LocalNotificationItemsData? s_list;

    static LocalNotificationHandler() => EngineLoop.RunStarted += static () =>
    {
        s_list = null;
        TotalDaysPlayedByUser = 0;
    };

    /// <summary>The pending entries (read from the preference on first use in a run).</summary>
    public static LocalNotificationItemsData localNotificationsList => s_list ??= Load();

    /// <summary>Days the player has played, from the login reply.</summary>
    public static int TotalDaysPlayedByUser { get; set; }

    /// <summary>Makes the app's handler object (kept across scenes), which loads and prunes the pending list.</summary>
    public static LocalNotificationHandler Launch()
    {
        var go = new GameObject(nameof(LocalNotificationHandler));
        DontDestroyOnLoad(go);
        return go.AddComponent<LocalNotificationHandler>();
    }

    // Each handler made reloads the list from the preference and prunes it.
    protected override void Awake()
    {
        s_list = Load();
        RemoveExpiredNotifications();
    }

    private static LocalNotificationItemsData Load()
    {
        var text = PlayerPrefs.GetString(localNotificationKey, "");
        if (text.Length == 0) return new LocalNotificationItemsData();
        var read = GameJson.Deserialize<LocalNotificationItemsData>(text, "pending local notifications");
        var list = new LocalNotificationItemsData();
        foreach (var item in read?.items ?? new List<LocalNotificationArgs>())
            if (item is not null) list.items.Add(item);
        return list;
    }

    /// <summary>Schedules <paramref name="data"/>: it replaces any pending entry of its type, and its group's best entry is sent. None changes nothing.</summary>
    public static void FireEvent(LocalNotificationArgs? data)
    {
        if (data is null) return;
        SetPriority(data);
        RemoveExpiredNotifications();
        SaveAndReplaceItem(data);
        var group = localNotificationsList.items.Where(i => i.groupPriority == data.groupPriority).ToList();
        foreach (var entry in group) LocalNotificationServices.Current.CancelNotification((int)entry.eventType);
        var chosen = group.OrderBy(i => i.priority).First();
        CancelOrFireEvent(chosen);
    }

    /// <summary>The priority and group of the game's three types; other types keep what the caller set.</summary>
    public static void SetPriority(LocalNotificationArgs data)
    {
        int? group = data.eventType switch
        {
            e_NotificationEventType.FreeCoinsOrGems => 3,
            e_NotificationEventType.BonusRewards => 2,
            e_NotificationEventType.DailySpin => 1,
            _ => null,
        };
        if (group is null) return;
        data.priority = 1;
        data.groupPriority = group.Value;
    }

    /// <summary>Drops every entry whose fire time is not later than now (or cannot be read), and saves the list.</summary>
    public static void RemoveExpiredNotifications()
    {
        localNotificationsList.items.RemoveAll(i =>
        {
            if (i.FireTime is not { } when)
            {
                Debug.LogError($"A pending notification ({i.eventType}) without a readable fire time is dropped");
                return true;
            }
            return GetTimeSpan(when).TotalSeconds <= 0;
        });
        SaveAndReplaceItem(null);
    }

    /// <summary>With <paramref name="data"/>, replaces the first pending entry of its type by it; always saves the list.</summary>
    public static void SaveAndReplaceItem(LocalNotificationArgs? data)
    {
        var items = localNotificationsList.items;
        if (data is not null)
        {
            int same = items.FindIndex(i => i.eventType == data.eventType);
            if (same >= 0) items.RemoveAt(same);
            items.Add(data);
        }
        PlayerPrefs.SetString(localNotificationKey, GameJson.Serialize(localNotificationsList));
    }

    /// <summary>Takes <paramref name="data"/> off the list and hands it to the platform (0.1 s later), replacing the notification of its id.</summary>
    public static void CancelOrFireEvent(LocalNotificationArgs data)
    {
        localNotificationsList.items.Remove(data);
        SaveAndReplaceItem(null);
        int id = (int)data.eventType;
        LocalNotificationServices.Current.CancelNotification(id);
        Tween.DelayedCall(SendDelaySeconds, () =>
        {
            var delay = data.FireTime is { } when ? GetTimeSpan(when) : TimeSpan.Zero;
            LocalNotificationServices.Current.SendNotification(new LocalNotificationRequest(
                id, delay, data.title ?? "", data.message ?? "", Color.white, Sound: true, Vibrate: true, Lights: true,
                LargeIcon: "app_icon", SoundName: null, Channel: "default", Actions: Array.Empty<string>()));
        });
        Debug.Log("LocalNotification : " + data.eventType + " FireTime at " + data.eventFireTime);
    }

    /// <summary><paramref name="dateTime"/> minus now (negative once it has passed).</summary>
    public static TimeSpan GetTimeSpan(DateTimeOffset dateTime) => dateTime - LocalNotificationServices.Clock.GetLocalNow();

    /// <summary>Drives a second notification facility that this game does not use.</summary>
    public static void Initialize() => Debug.Log("Local notifications: nothing to initialise on this platform");

    public static void CancelAll()
    {
        foreach (var t in Enum.GetValues<e_NotificationEventType>()) LocalNotificationServices.Current.CancelNotification((int)t);
    }
}
