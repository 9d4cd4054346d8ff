using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>A date and time kept as a file time (100-nanosecond intervals since 1601-01-01 UTC).</summary>
[Serializable]
public class JsonDateTime
{
    public long value;

    public static implicit operator DateTime(JsonDateTime jdt)
    {
        // A stored value outside the file-time range would throw; read it as the earliest date instead.
        try
        {
            return DateTime.FromFileTime(jdt.value);
        }
        catch (ArgumentOutOfRangeException)
        {
            Debug.LogError($"JsonDateTime: {jdt.value} is not a valid file time; read as the earliest date");
            return DateTime.MinValue;
        }
    }

    public static implicit operator JsonDateTime(DateTime dt) => new() { value = dt.ToFileTime() };
}
