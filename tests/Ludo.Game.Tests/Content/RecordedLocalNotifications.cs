using Ludo.Game.Platform.Notifications;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Game.Tests.Content;

/// <summary>
/// The desktop's local notifications on a fake clock, with a recorded desktop notifier, as the program's
/// notification service for one test: what the game schedules is in <see cref="Service"/>, what it shows in
/// <see cref="Notifier"/>.
/// </summary>
internal sealed class RecordedLocalNotifications : IDisposable
{
    internal sealed class RecordedNotifier : IDesktopNotifier
    {
        public List<string> Shown { get; } = new();

        public void Show(string title, string message) => Shown.Add(title + "/" + message);
    }

    private readonly ServiceOverride _clock;
    private readonly ServiceOverride _service;

    public FakeTimeProvider Clock { get; }
    public RecordedNotifier Notifier { get; } = new();
    public DesktopLocalNotifications Service { get; }

    public RecordedLocalNotifications(DateTimeOffset start)
    {
        Clock = new FakeTimeProvider(start);
        Service = new DesktopLocalNotifications { Desktop = Notifier };
        _clock = ServiceOverride.Of(() => LocalNotificationServices.Clock, (TimeProvider)Clock);
        _service = ServiceOverride.Of(() => LocalNotificationServices.Current, (ILocalNotificationService)Service);
    }

    public void Dispose()
    {
        _service.Dispose();
        _clock.Dispose();
    }
}
