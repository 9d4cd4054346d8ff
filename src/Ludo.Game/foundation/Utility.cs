using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>Texture, text and web-address helpers shared by the screens.</summary>
public static partial class Utility
{
    [GeneratedRegex(@"[?&](\w[\w.]*)=([^?&]+)")]
    private static partial Regex QueryPattern();

    /// <summary>The texture as PNG, in Base64.</summary>
    public static string SetTextureToByteArray(Texture2D aTexture) => ConvertByteArrayToString(aTexture.EncodeToPNG());

    /// <summary>
    /// A sprite of the whole picture held as Base64 text, pivot bottom-left; none for empty text, text
    /// that is not Base64 or bytes that are not a picture (each logged).
    /// </summary>
    public static Sprite? GetTextureFromString(string? aImageData)
    {
        if (string.IsNullOrEmpty(aImageData)) return null;
        var bytes = ConvertStringToByteArray(aImageData);
        if (bytes is null) return null;
        var texture = Texture2D.Decode(bytes, "ImageFromString");
        if (texture is null) return null;
        return Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), Vector2.Zero);
    }

    public static string ConvertByteArrayToString(byte[] b) => Convert.ToBase64String(b);

    /// <summary>The bytes of Base64 text; none (with an error logged) when the text is not Base64.</summary>
    public static byte[]? ConvertStringToByteArray(string s)
    {
        try
        {
            return Convert.FromBase64String(s);
        }
        catch (FormatException)
        {
            Debug.LogError("Image data is not valid Base64 text; no picture made");
            return null;
        }
    }

    /// <summary>Puts a combining long stroke after every UTF-16 unit, so the text is drawn struck through.</summary>
    public static string StrikeThrough(string s)
    {
        var sb = new StringBuilder(s.Length * 2);
        foreach (var c in s) sb.Append(c).Append('\u0336');
        return sb.ToString();
    }

    /// <summary>Percent-encoding with "%20" for a blank (mail programs show "+" literally).</summary>
    /// <summary>Percent-encodes text for a link, blanks as "%20"; no text gives empty text.</summary>
    public static string EscapeURLFunction(string? url) =>
        string.IsNullOrEmpty(url) ? "" : System.Web.HttpUtility.UrlEncode(url).Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>Opens a mail to <paramref name="emailID"/>; a missing part is left empty.</summary>
    public static void SendEmail(string? emailID, string? subject, string? message)
    {
        if (string.IsNullOrWhiteSpace(emailID)) Debug.LogWarning("SendEmail: no address; the mail opens without one");
        Application.OpenURL("mailto:" + (emailID ?? "").Trim() + "?subject=" + EscapeURLFunction(subject) + "&body=" + EscapeURLFunction(message));
    }

    public static string FloatToTime(float toConvert, string format)
    {
        float t = toConvert;
        float minutes = MathF.Floor(t / 60f);
        float seconds = MathF.Floor(t) % 60f;
        float Fraction(float n) => MathF.Floor(t * n % n);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return format switch
        {
            "00.0" => string.Format(inv, "{0:00}:{1:0}", seconds, Fraction(10)),
            "#0.0" => string.Format(inv, "{0:#0}:{1:0}", seconds, Fraction(10)),
            "00.00" => string.Format(inv, "{0:00}:{1:00}", seconds, Fraction(100)),
            "00.000" => string.Format(inv, "{0:00}:{1:000}", seconds, Fraction(1000)),
            "#00.000" => string.Format(inv, "{0:#00}:{1:000}", seconds, Fraction(1000)),
            "#0:00" => string.Format(inv, "{0:#0}:{1:00}", minutes, seconds),
            "#00:00" => string.Format(inv, "{0:#00}:{1:00}", minutes, seconds),
            "0:00.0" => string.Format(inv, "{0:0}:{1:00}.{2:0}", minutes, seconds, Fraction(10)),
            "#0:00.0" => string.Format(inv, "{0:#0}:{1:00}.{2:0}", minutes, seconds, Fraction(10)),
            "0:00.00" => string.Format(inv, "{0:0}:{1:00}.{2:00}", minutes, seconds, Fraction(100)),
            "#0:00.00" => string.Format(inv, "{0:#0}:{1:00}.{2:00}", minutes, seconds, Fraction(100)),
            "0:00.000" => string.Format(inv, "{0:0}:{1:00}.{2:000}", minutes, seconds, Fraction(1000)),
            "#0:00.000" => string.Format(inv, "{0:#0}:{1:00}.{2:000}", minutes, seconds, Fraction(1000)),
            _ => "error",
        };
    }

    /// <summary>The selected properties of the object's runtime type by name; none (logged) on any error.</summary>
    public static Dictionary<string, object?>? ObjectToDictionary(object source, BindingFlags bindingAttr)
    {
        try
        {
            return source.GetType().GetProperties(bindingAttr).ToDictionary(p => p.Name, p => p.GetValue(source, null));
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    /// <summary>The key-value pairs of the path and query, not decoded; a repeated key keeps its first value.</summary>
    public static Dictionary<string, string> ParseQueryString(Uri uri)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = uri.IsAbsoluteUri ? uri.PathAndQuery : uri.OriginalString;
        for (var m = QueryPattern().Match(text); m.Success; m = m.NextMatch())
            result.TryAdd(m.Groups[1].Value, m.Groups[2].Value);
        return result;
    }
}
