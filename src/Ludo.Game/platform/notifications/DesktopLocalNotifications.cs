using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Platform.Notifications;

/// <summary>
/// Local notifications on the desktop: scheduled ones are kept in "LocalNotifications.json" in the data
/// folder (so they survive a restart) and, once due, shown by the game itself as a toast and by the
/// desktop's notifier where there is one. One notification per id; a new one replaces the old. A
/// notification that fell due while the game was closed is shown at the next start.
/// </summary>
public sealed class DesktopLocalNotifications : ILocalNotificationService
{
    public const string FileName = "LocalNotifications.json";

    private List<ScheduledNotification>? _scheduled;
    private readonly Queue<string> _inGame = new();
    private IDesktopNotifier? _desktop;
    private bool _desktopLooked;

    public DesktopLocalNotifications()
    {
        // A new run reads what the last one kept.
        EngineLoop.RunStarted += () =>
        {
            _scheduled = null;
            _inGame.Clear();
        };
    }

    /// <summary>The desktop's notifier: "notify-send" when it is on the PATH and the game has a window, unless set.</summary>
    public IDesktopNotifier? Desktop
    {
        get
        {
            if (!_desktopLooked)
            {
                _desktopLooked = true;
                if (Application.HasWindow) _desktop = NotifySendNotifier.Find();
            }
            return _desktop;
        }
        set
        {
            _desktopLooked = true;
            _desktop = value;
        }
    }

    private static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>The notifications waiting to be due, soonest first.</summary>
    public IReadOnlyList<ScheduledNotification> Scheduled => Load().OrderBy(n => DueOf(n)).ToArray();

    public void SendNotification(LocalNotificationRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var list = Load();
        list.RemoveAll(n => n.id == request.Id);
        // A delay already past (a notification fired late) is due at once.
        var due = LocalNotificationServices.Clock.GetUtcNow() + (request.Delay > TimeSpan.Zero ? request.Delay : TimeSpan.Zero);
        list.Add(new ScheduledNotification
        {
            id = request.Id,
            due = due.UtcDateTime.ToString("o", CultureInfo.InvariantCulture),
            title = request.Title ?? "",
            message = request.Message ?? "",
        });
        Save(list);
    }

    public void CancelNotification(int id)
    {
        var list = Load();
        if (list.RemoveAll(n => n.id == id) > 0) Save(list);
    }

    /// <summary>Shows what has come due; the platform ticker calls it every frame.</summary>
    public void Update()
    {
        var list = Load();
        if (list.Count > 0)
        {
            var now = LocalNotificationServices.Clock.GetUtcNow();
            var due = list.Where(n => DueOf(n) <= now).OrderBy(DueOf).ToList();
            if (due.Count > 0)
            {
                list.RemoveAll(due.Contains);
                Save(list);
                foreach (var n in due) Show(n);
            }
        }
        // The game shows one toast at a time: the next waits for the slot.
        if (_inGame.Count > 0 && ShowToast.Instance is { mToastString: null } toast) toast.ShowToastOnUiThread(_inGame.Dequeue());
    }

    private void Show(ScheduledNotification n)
    {
        Debug.Log($"Local notification {n.id} shown: {n.title}");
        _inGame.Enqueue(n.title.Length == 0 ? n.message : n.title + ": " + n.message);
        Desktop?.Show(n.title, n.message);
    }

    private static DateTimeOffset DueOf(ScheduledNotification n) =>
        DateTimeOffset.TryParse(n.due, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind | DateTimeStyles.AssumeUniversal, out var t)
            ? t : DateTimeOffset.MinValue;

    private List<ScheduledNotification> Load()
    {
        if (_scheduled is not null) return _scheduled;
        _scheduled = new List<ScheduledNotification>();
        var path = FilePath;
        if (!File.Exists(path)) return _scheduled;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The scheduled notifications could not be read from {path}: {e.Message}");
            return _scheduled;
        }
        if (text.Length == 0) return _scheduled;
        var read = GameJson.Deserialize<List<ScheduledNotification>>(text, "scheduled notifications");
        if (read is null)
        {
            // Kept aside, never silently replaced: the next save starts a new file.
            try { File.Move(path, path + ".broken", overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogError(e.Message); }
            return _scheduled;
        }
        foreach (var n in read)
        {
            if (n is null || DueOf(n) == DateTimeOffset.MinValue)
            {
                Debug.LogError("A scheduled notification without a readable due time is dropped");
                continue;
            }
            _scheduled.Add(n);
        }
        return _scheduled;
    }

    private static void Save(List<ScheduledNotification> list) =>
        AtomicFile.WriteAllText(FilePath, GameJson.Serialize(list), "The scheduled notifications");
}
