using System.Buffers.Binary;
using Ludo.Server.Accounts;

namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "SetFBImage" with the string attribute "FB_IMG": stores the player's social-network picture, the
/// Base64 text of a PNG (empty text clears it). Other players get this text in replies and decode it,
/// so only a PNG of at most <see cref="MaxSide"/> pixels a side within the size limit is kept.
/// </summary>
public sealed class SetFBImageHandler : ILogEventHandler
{
    public const int MaxSide = 256;
    private static readonly byte[] s_pngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public string EventKey => "SetFBImage";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        string? image = context.GetString("FB_IMG");
        if (image is null || (image.Length > 0 && !IsSmallPng(image)))
            return Task.FromResult(LogEventResult.Fail("FB_IMG", "INVALID"));
        context.Services.Profiles.SetSocialImage(context.Player.Id, image);
        return Task.FromResult(LogEventResult.Ok());
    }

    internal static bool IsSmallPng(string base64)
    {
        if (base64.Length > ProfileStore.MaxSocialImageChars) return false;
        var bytes = new byte[base64.Length];
        if (!Convert.TryFromBase64String(base64, bytes, out int length) || length < 24) return false;
        var png = bytes.AsSpan(0, length);
        // The header chunk comes first: its width and height follow the signature, the length and "IHDR".
        if (!png[..8].SequenceEqual(s_pngSignature) || !png[12..16].SequenceEqual("IHDR"u8)) return false;
        uint width = BinaryPrimitives.ReadUInt32BigEndian(png[16..20]);
        uint height = BinaryPrimitives.ReadUInt32BigEndian(png[20..24]);
        return width is > 0 and <= MaxSide && height is > 0 and <= MaxSide;
    }
}
