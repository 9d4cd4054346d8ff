namespace Ludo.Game.Platform.Notifications;

/// <summary>The push-messaging service the game uses (the program's; a test may replace it and put it back).</summary>
public static class PushServices
{
    public static IPushMessaging Messaging { get; set; } = new LocalPushMessaging();
}
