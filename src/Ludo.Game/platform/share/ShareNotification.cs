namespace Ludo.Game.Platform.Share;

/// <summary>
/// What a share did: the message, whether it went to the clipboard, where its picture was saved (null
/// when none was), and whether a picture was given but could not be saved.
/// </summary>
public sealed record ShareNotification(string Message, string? PicturePath, bool Copied = false, bool PictureLost = false);
