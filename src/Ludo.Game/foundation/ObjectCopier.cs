using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Ludo.Game.Foundation;

/// <summary>
/// Deep copy of a serialisable record graph (the match session hands snapshots to the seats as copies).
/// The copy is a JSON round trip over every instance field, public or not, like the object serialisers
/// of old: properties are ignored (their backing fields are copied), constructors are not run, fields
/// marked [NonSerialized] start at their default, shared references and cycles stay shared, an absent
/// list stays absent and an empty one empty.
/// </summary>
public static class ObjectCopier
{
    private static readonly JsonSerializerOptions Options = new()
    {
        ReferenceHandler = ReferenceHandler.Preserve,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { UseFieldsOnly } },
    };

    public static T Clone<T>(T source)
    {
        if (!IsSerializable(typeof(T)))
            throw new ArgumentException("The type must be serializable.", nameof(source));
        if (source is null) return default!;
        var json = JsonSerializer.SerializeToUtf8Bytes(source, Options);
        return JsonSerializer.Deserialize<T>(json, Options)!;
    }

    private static bool IsSerializable(Type t) =>
        t.IsArray ? IsSerializable(t.GetElementType()!) : t.IsDefined(typeof(SerializableAttribute), false) || t.IsEnum;

    private static void UseFieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var type = info.Type;
        info.Properties.Clear();
        info.CreateObject = () => RuntimeHelpers.GetUninitializedObject(type);

        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                // A base class may have a private field of the same name: keep both apart.
                var name = seen.Add(f.Name) ? f.Name : t.FullName + "." + f.Name;
                seen.Add(name);
                var field = f;
                var p = info.CreateJsonPropertyInfo(f.FieldType, name);
                p.Get = o => field.GetValue(o);
                p.Set = (o, v) => field.SetValue(o, v);
                info.Properties.Add(p);
            }
        }
    }
}
