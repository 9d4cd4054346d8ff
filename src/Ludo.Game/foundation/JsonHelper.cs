namespace Ludo.Game.Foundation;

/// <summary>Reads and writes top-level JSON arrays through a wrapper object {"Items":[...]}.</summary>
public static class JsonHelper
{
    /// <summary>The items of <paramref name="json"/>; null when the key is missing or the text is not readable.</summary>
    public static T[]? FromJson<T>(string json)
    {
        var wrapper = GameJson.Deserialize<Wrapper<T>>(json, "JsonHelper");
        return wrapper?.Items;
    }

    public static string ToJson<T>(T[] array) => GameJson.Serialize(new Wrapper<T> { Items = array });

    [Serializable]
    public class Wrapper<T>
    {
        public T[]? Items;
    }
}
