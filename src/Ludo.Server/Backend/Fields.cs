/*
 * Reads one named field at a time from a parsed JSON request and checks its kind and size before
 * handing it on. An absent field and an explicit JSON null count as the same, since the indexer
 * gives null for both: String refuses them, the other readers answer null, the fallback or an
 * empty list. A failed check throws RequestException with the field's name.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ludo.Server.Backend;

/// <summary>Typed reads of request fields; a field of the wrong kind is a malformed request.</summary>
internal static class Fields
{
    public static string? OptString(JsonObject msg, string name, int maxLength)
    {
        var node = msg[name];
        if (node is null) return null;
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
            throw new RequestException(name, "must be a string");
        string s = v.GetValue<string>();
        // Length counts UTF-16 units, so an emoji outside the basic plane takes two.
        if (s.Length > maxLength) throw new RequestException(name, $"longer than {maxLength} characters");
        return s;
    }

    /// <summary>
    /// Kind and length are checked first, through OptString; a value of only spaces is refused, but
    /// an accepted one comes back untrimmed.
    /// </summary>
    public static string String(JsonObject msg, string name, int maxLength)
    {
        string? s = OptString(msg, name, maxLength);
        if (string.IsNullOrWhiteSpace(s)) throw new RequestException(name, "REQUIRED");
        return s;
    }

    public static bool Bool(JsonObject msg, string name, bool fallback)
    {
        var node = msg[name];
        if (node is null) return fallback;
        return node.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new RequestException(name, "must be true or false"),
        };
    }

    public static int Int(JsonObject msg, string name, int fallback, int min, int max)
    {
        var node = msg[name];
        // The fallback skips the range check below.
        if (node is null) return fallback;
        // 2.5 and 3000000000 both fail here, the second because it overflows an int.
        if (node is not JsonValue v || !v.TryGetValue(out int n)) throw new RequestException(name, "must be a whole number");
        if (n < min || n > max) throw new RequestException(name, $"must be from {min} to {max}");
        return n;
    }

    public static List<string> StringList(JsonObject msg, string name, int maxCount, int maxLength)
    {
        var node = msg[name];
        if (node is null) return [];
        if (node is not JsonArray array) throw new RequestException(name, "must be a list of strings");
        if (array.Count > maxCount) throw new RequestException(name, $"more than {maxCount} entries");
        var list = new List<string>();
        foreach (var item in array)
        {
            // A null entry is refused too; empty strings and duplicates pass.
            if (item is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
                throw new RequestException(name, "must be a list of strings");
            string s = v.GetValue<string>();
            if (s.Length > maxLength) throw new RequestException(name, $"entry longer than {maxLength} characters");
            list.Add(s);
        }
        return list;
    }
}
