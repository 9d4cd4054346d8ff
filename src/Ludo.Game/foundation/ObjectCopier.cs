using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Ludo.Game.Foundation;

/// <summary>
/// Deep copy of a serialisable record graph (the match session hands snapshots to the seats as copies).
/// Every object is copied as what it is, not as what the field or the call declares, so a derived
/// record keeps its own fields; every instance field is copied, public or not, like the object
/// serialisers of old: properties are ignored (their backing fields are copied), constructors are not
/// run, fields marked [NonSerialized] start at their default, shared references and cycles stay
/// shared, an absent list stays absent and an empty one empty. Engine objects, delegates and
/// reflection handles are not records: the copy refers to the same ones.
/// </summary>
public static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
    private static readonly ConcurrentDictionary<Type, bool> s_plain = new();

    public static T Clone<T>(T source)
    {
        if (!IsSerializable(typeof(T)))
            throw new ArgumentException("The type must be serializable.", nameof(source));
        if (source is null) return default!;
        return (T)new Copy().Of(source)!;
    }

    private static bool IsSerializable(Type t) =>
        t.IsArray ? IsSerializable(t.GetElementType()!) : t.IsDefined(typeof(SerializableAttribute), false) || t.IsEnum;

    /// <summary>Values that a copy may share: immutable ones, and handles to things that are not part of a record.</summary>
    private static bool IsShared(Type t) =>
        t.IsPrimitive || t.IsEnum || t.IsPointer || t == typeof(string) || t == typeof(decimal)
        || t == typeof(DateTime) || t == typeof(DateTimeOffset) || t == typeof(TimeSpan) || t == typeof(Guid)
        || typeof(Delegate).IsAssignableFrom(t) || typeof(MemberInfo).IsAssignableFrom(t)
        || typeof(Ludo.Engine.EngineObject).IsAssignableFrom(t);

    /// <summary>A value type with nothing inside that needs copying, so a plain copy of it is a deep one.</summary>
    private static bool IsPlain(Type t) =>
        s_plain.GetOrAdd(t, static x => IsShared(x) || (x.IsValueType && Fields(x).All(f => f.FieldType != x && IsPlain(f.FieldType))));

    private static FieldInfo[] Fields(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x is not null && x != typeof(object) && x != typeof(ValueType); x = x.BaseType)
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list.ToArray();
    });

    private sealed class Copy
    {
        private readonly Dictionary<object, object> _made = new(ReferenceEqualityComparer.Instance);

        public object? Of(object? source)
        {
            if (source is null) return null;
            var type = source.GetType();
            if (IsPlain(type)) return source;
            if (!type.IsValueType && _made.TryGetValue(source, out var done)) return done;
            switch (source)
            {
                case Array array: return OfArray(array);
                case IList list when IsGeneric(type, typeof(List<>)):
                    {
                        var copy = (IList)Activator.CreateInstance(type, list.Count)!;
                        _made[source] = copy;
                        foreach (var e in list) copy.Add(Of(e));
                        return copy;
                    }
                case IDictionary dict when IsGeneric(type, typeof(Dictionary<,>)):
                    {
                        // Built through its own methods, so that keys hash as they do in a new dictionary.
                        var comparer = type.GetProperty("Comparer")!.GetValue(source);
                        var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
                        _made[source] = copy;
                        foreach (DictionaryEntry e in dict) copy[Of(e.Key)!] = Of(e.Value);
                        return copy;
                    }
                case IEnumerable set when IsGeneric(type, typeof(HashSet<>)):
                    {
                        var comparer = type.GetProperty("Comparer")!.GetValue(source);
                        var copy = Activator.CreateInstance(type, comparer)!;
                        _made[source] = copy;
                        var add = type.GetMethod("Add")!;
                        foreach (var e in set) add.Invoke(copy, new[] { Of(e) });
                        return copy;
                    }
            }
            var made = RuntimeHelpers.GetUninitializedObject(type);
            if (!type.IsValueType) _made[source] = made;
            foreach (var f in Fields(type))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                f.SetValue(made, Of(f.GetValue(source)));
            }
            return made;
        }

        private Array OfArray(Array source)
        {
            var copy = (Array)source.Clone();
            _made[source] = copy;
            if (IsPlain(source.GetType().GetElementType()!)) return copy;
            if (source.Rank == 1)
            {
                int lower = source.GetLowerBound(0);
                for (int i = 0; i < source.Length; i++) copy.SetValue(Of(source.GetValue(lower + i)), lower + i);
                return copy;
            }
            var index = new int[source.Rank];
            for (int n = 0; n < source.Length; n++)
            {
                int rest = n;
                for (int d = source.Rank - 1; d >= 0; d--)
                {
                    int len = source.GetLength(d);
                    index[d] = source.GetLowerBound(d) + rest % len;
                    rest /= len;
                }
                copy.SetValue(Of(source.GetValue(index)), index);
            }
            return copy;
        }

        private static bool IsGeneric(Type t, Type definition) => t.IsGenericType && t.GetGenericTypeDefinition() == definition;
    }
}
