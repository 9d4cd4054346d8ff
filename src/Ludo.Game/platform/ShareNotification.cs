namespace Ludo.Game.Platform;

/// <summary>What was shared: the message, and where its picture was saved (null when none).</summary>
public sealed record ShareNotification(string Message, string? PicturePath);
