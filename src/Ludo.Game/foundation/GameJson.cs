using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ludo.Game.Foundation;

/// <summary>
/// The one JSON setting of the game's records: System.Text.Json over public fields and properties,
/// named exactly as the keys (case-sensitive, no naming policy), compact, unknown keys ignored and a
/// missing key leaving the member's default; an absent list stays none and an empty one empty. A
/// whole number written with a fraction part (5.0) reads into an integer member and a JSON null into a
/// number member leaves it at 0, as the backends of old wrote them; a number that does not fit its
/// member fails the record, never wraps.
/// </summary>
public static class GameJson
{
    public static JsonSerializerOptions Options { get; } = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Converters = { new IntReader(), new LongReader(), new FloatReader(), new DoubleReader() },
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>
    /// Builds the reading and writing of <paramref name="root"/> and of every record it holds, so that
    /// the first reply of that shape is not slowed by it. Safe on any thread; the program does it on the
    /// thread pool during start-up.
    /// </summary>
    public static void Prepare(Type root)
    {
        // The first use fixes the options and their resolver, as any first reply would.
        JsonSerializer.Deserialize("{}", root, Options);
        var seen = new HashSet<Type>();
        var todo = new Stack<Type>();
        todo.Push(root);
        while (todo.Count > 0)
        {
            var type = todo.Pop();
            if (!seen.Add(type)) continue;
            var info = Options.GetTypeInfo(type);
            foreach (var p in info.Properties) todo.Push(p.PropertyType);
            if (info.ElementType is { } element) todo.Push(element);
            if (info.KeyType is { } key) todo.Push(key);
        }
    }

    /// <summary>Parses <paramref name="json"/>; null (with the reason logged) when it is not JSON of that shape.</summary>
    public static T? Deserialize<T>(string? json, string what = "record")
    {
        if (string.IsNullOrEmpty(json))
        {
            Ludo.Engine.Debug.LogError($"{what}: no JSON text to read");
            return default;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException e)
        {
            Ludo.Engine.Debug.LogError($"{what}: the JSON could not be read ({e.Message})");
            return default;
        }
        catch (NotSupportedException e)
        {
            Ludo.Engine.Debug.LogError($"{what}: the JSON could not be read ({e.Message})");
            return default;
        }
        catch (InvalidOperationException e)
        {
            Ludo.Engine.Debug.LogError($"{what}: the JSON could not be read ({e.Message})");
            return default;
        }
    }

    // A writer that allows "NaN" and the infinities (the analytics lines) keeps them; the records never do.
    private static bool AllowsNamed(JsonSerializerOptions options) =>
        (options.NumberHandling & JsonNumberHandling.AllowNamedFloatingPointLiterals) != 0;

    private static double? Named(JsonSerializerOptions options, string? text) => !AllowsNamed(options) ? null : text switch
    {
        "NaN" => double.NaN,
        "Infinity" => double.PositiveInfinity,
        "-Infinity" => double.NegativeInfinity,
        _ => null,
    };

    private static double Whole(ref Utf8JsonReader reader, double min, double max, string type)
    {
        if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"expected a number for {type}, found {reader.TokenType}");
        var d = reader.GetDouble();
        if (d != Math.Floor(d) || d < min || d > max) throw new JsonException($"the number {d} does not fit {type}");
        return d;
    }

    private sealed class IntReader : JsonConverter<int>
    {
        public override bool HandleNull => true;

        public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return 0;
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var i)) return i;
            return (int)Whole(ref reader, int.MinValue, int.MaxValue, "a 32-bit integer");
        }

        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    private sealed class LongReader : JsonConverter<long>
    {
        public override bool HandleNull => true;

        public override long Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return 0;
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var l)) return l;
            // Doubles hold whole numbers exactly up to 2^53; beyond it a fraction part cannot be written anyway.
            return (long)Whole(ref reader, -9.2e18, 9.2e18, "a 64-bit integer");
        }

        public override void Write(Utf8JsonWriter writer, long value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    private sealed class FloatReader : JsonConverter<float>
    {
        public override bool HandleNull => true;

        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return 0;
            if (reader.TokenType == JsonTokenType.String && Named(options, reader.GetString()) is { } named) return (float)named;
            if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"expected a number, found {reader.TokenType}");
            return reader.GetSingle();
        }

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
        {
            if (float.IsFinite(value) || !AllowsNamed(options)) writer.WriteNumberValue(value);
            else writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
        }
    }

    private sealed class DoubleReader : JsonConverter<double>
    {
        public override bool HandleNull => true;

        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return 0;
            if (reader.TokenType == JsonTokenType.String && Named(options, reader.GetString()) is { } named) return named;
            if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"expected a number, found {reader.TokenType}");
            return reader.GetDouble();
        }

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
        {
            if (double.IsFinite(value) || !AllowsNamed(options)) writer.WriteNumberValue(value);
            else writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
        }
    }
}
