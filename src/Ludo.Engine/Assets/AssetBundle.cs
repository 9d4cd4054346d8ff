/*
 * Turns a zip with an index into textures, sprites, texts and object templates, held by name, and
 * tracks which bundles are loaded. LoadFromFile passes the file's bytes to LoadFromMemory, which
 * reads textures, then the sprites cut from them, then texts, then objects whose fields may name
 * sprites and textures. BuildObject creates a tree and postpones references between its objects,
 * which BuildTemplate resolves once the tree is complete. Readers throw on bad data;
 * LoadFromMemory logs the expected kinds of exception, unloads the partial bundle and returns
 * null. LoadAsset hands out the stored instances, so callers share them.
 */
using System.IO.Compression;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ludo.Engine;

/// <summary>
/// A bundle of art: a zip holding "index.json" and pictures. The index lists textures (a PNG by file
/// name), sprites (a rectangle of a texture), text assets and object templates (a tree of named
/// objects whose components come from <see cref="BundleTypes"/>, with field values; references point
/// to sprites of the same bundle by name and to objects of the same tree by path).
/// </summary>
public sealed class AssetBundle : EngineObject
{
    /// <summary>
    /// Holds bundles that were read completely and not yet unloaded, in load order. There is no
    /// lock around it.
    /// </summary>
    private static readonly List<AssetBundle> s_loaded = new();

    /// <summary>
    /// Names are case-sensitive, and each kind has its own dictionary, so a texture and a sprite
    /// may share a name.
    /// </summary>
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> _objects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextAsset> _texts = new(StringComparer.Ordinal);

    private AssetBundle(string name) => this.name = name;

    /// <summary>
    /// Only forgets the bundles: none is marked destroyed and no texture is freed here.
    /// </summary>
    internal static void ResetAll() => s_loaded.Clear();

    /// <summary>
    /// Returns a copy, so a caller may unload bundles while looping over it.
    /// </summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => s_loaded.ToArray();

    internal IEnumerable<Texture2D> Textures => _textures.Values;

    /// <summary>Opens a bundle file; null (with an error logged) when it is missing or not a valid bundle.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        try
        {
            // The file name serves as the bundle's name only if the index gives none. Bad content
            // is handled inside LoadFromMemory; the catches below deal with reading the disk.
            return LoadFromMemory(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
        }
        catch (IOException e)
        {
            Debug.LogError($"Bundle '{path}' could not be read: {e.Message}");
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            Debug.LogError($"Bundle '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Loading the same bytes twice gives two separate bundles, as nothing looks for one already
    /// loaded.
    /// </summary>
    public static AssetBundle? LoadFromMemory(byte[] data, string name = "bundle")
    {
        var bundle = new AssetBundle(name);
        try
        {
            // The zip is closed when this block ends, so each reader must copy out what it needs
            // before then.
            using var zip = new ZipArchive(new MemoryStream(data), ZipArchiveMode.Read);
            var indexEntry = zip.GetEntry("index.json") ?? throw new InvalidDataException("no index.json");
            JsonObject index;
            using (var s = indexEntry.Open())
                index = JsonNode.Parse(s) as JsonObject ?? throw new InvalidDataException("index.json is not an object");
            if (index["name"] is JsonValue n) bundle.name = n.GetValue<string>();
            // The order matters: a sprite looks up its texture and a component field looks up its
            // sprite at once, and a name not yet read fails the whole load.
            bundle.ReadTextures(zip, index["textures"] as JsonArray);
            bundle.ReadSprites(index["sprites"] as JsonArray);
            bundle.ReadTexts(zip, index["texts"] as JsonArray);
            if (index["objects"] is JsonArray objs)
                foreach (var o in objs.OfType<JsonObject>())
                {
                    var go = bundle.BuildTemplate(o);
                    bundle._objects[go.name] = go;
                }
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or InvalidOperationException or KeyNotFoundException or FormatException or ArgumentException)
        {
            Debug.LogError($"Bundle '{name}' is not valid: {e.Message}");
            // Frees the textures read before the failure. The bundle is not in s_loaded yet, so
            // removing it there does nothing.
            bundle.Unload(true);
            return null;
        }
        s_loaded.Add(bundle);
        return bundle;
    }

    /// <summary>
    /// A name used by several kinds appears once. Ordinal sorting puts capitals before small
    /// letters.
    /// </summary>
    public string[] GetAllAssetNames() =>
        _textures.Keys.Concat(_sprites.Keys).Concat(_objects.Keys).Concat(_texts.Keys).Distinct().OrderBy(x => x, StringComparer.Ordinal).ToArray();

    public bool Contains(string name) => _textures.ContainsKey(name) || _sprites.ContainsKey(name) || _objects.ContainsKey(name) || _texts.ContainsKey(name);

    /// <summary>The asset of that name and type: a <see cref="Texture2D"/>, <see cref="Sprite"/>, <see cref="GameObject"/> template or <see cref="TextAsset"/>.</summary>
    public T? LoadAsset<T>(string name) where T : class
    {
        if (IsDestroyed) return null;
        // The type must match exactly: asking for a base type such as EngineObject gives null,
        // even if the name exists.
        object? o = typeof(T) == typeof(Texture2D) ? _textures.GetValueOrDefault(name)
            : typeof(T) == typeof(Sprite) ? _sprites.GetValueOrDefault(name)
            : typeof(T) == typeof(GameObject) ? _objects.GetValueOrDefault(name)
            : typeof(T) == typeof(TextAsset) ? _texts.GetValueOrDefault(name)
            : null;
        return o as T;
    }

    /// <summary>
    /// Matches the type exactly as LoadAsset does, but an unsupported type gives an empty array
    /// instead of null.
    /// </summary>
    public T[] LoadAllAssets<T>() where T : class
    {
        IEnumerable<object> all = typeof(T) == typeof(Texture2D) ? _textures.Values
            : typeof(T) == typeof(Sprite) ? _sprites.Values
            : typeof(T) == typeof(GameObject) ? _objects.Values
            : typeof(T) == typeof(TextAsset) ? _texts.Values
            : Array.Empty<object>();
        return all.OfType<T>().ToArray();
    }

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> its textures are freed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        // Once off this list, the bundle no longer protects its textures in
        // Resources.UnloadUnusedAssets. After Unload(false) they survive a clean-up only if
        // something else keeps them.
        s_loaded.Remove(this);
        if (unloadAllLoadedObjects)
            foreach (var t in _textures.Values) DestroyImmediate(t);
        IsDestroyed = true;
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        // Loops over a copy because Unload removes the bundle from s_loaded.
        foreach (var b in s_loaded.ToArray()) b.Unload(unloadAllObjects);
    }

    // ----- reading -----

    private void ReadTextures(ZipArchive zip, JsonArray? list)
    {
        // A missing list is valid and means the bundle has no textures; sprites and texts follow
        // the same rule.
        if (list is null) return;
        foreach (var t in list.OfType<JsonObject>())
        {
            string tname = Str(t, "name");
            string file = Str(t, "file");
            var entry = zip.GetEntry(file) ?? throw new InvalidDataException($"texture file '{file}' is missing");
            using var ms = new MemoryStream();
            using (var s = entry.Open()) s.CopyTo(ms);
            var tex = Texture2D.DecodeOnUse(ms.ToArray(), tname) ?? throw new InvalidDataException($"texture '{file}' is not a picture");
            // Only the exact text "point" changes the filter; any other text leaves the texture's
            // own setting.
            if (t["filter"] is JsonValue f && f.GetValue<string>() == "point") tex.filterMode = FilterMode.Point;
            _textures[tname] = tex;
        }
    }

    private void ReadSprites(JsonArray? list)
    {
        if (list is null) return;
        foreach (var s in list.OfType<JsonObject>())
        {
            string sname = Str(s, "name");
            var tex = _textures.GetValueOrDefault(Str(s, "texture")) ?? throw new InvalidDataException($"sprite '{sname}' names an unknown texture");
            // Pixels as x, y, width, height, or the whole texture if absent. For example, [32, 0,
            // 16, 16] is a 16 by 16 area starting 32 pixels from the left, 0.16 world units wide
            // at the default 100 pixels per unit.
            var r = s["rect"] is JsonArray ra ? new Rect(F(ra, 0), F(ra, 1), F(ra, 2), F(ra, 3)) : new Rect(0, 0, tex.width, tex.height);
            var pivot = s["pivot"] is JsonArray pa ? new Vector2(F(pa, 0), F(pa, 1)) : new Vector2(0.5f, 0.5f);
            float ppu = s["ppu"] is JsonValue pv ? pv.GetValue<float>() : 100f;
            var border = s["border"] is JsonArray ba ? new Vector4(F(ba, 0), F(ba, 1), F(ba, 2), F(ba, 3)) : Vector4.Zero;
            _sprites[sname] = Sprite.Create(tex, r, pivot, ppu, border, sname);
        }
    }

    private void ReadTexts(ZipArchive zip, JsonArray? list)
    {
        if (list is null) return;
        foreach (var t in list.OfType<JsonObject>())
        {
            string tname = Str(t, "name");
            var entry = zip.GetEntry(Str(t, "file")) ?? throw new InvalidDataException($"text file of '{tname}' is missing");
            // Decodes as UTF-8 unless a byte order mark says otherwise.
            using var reader = new StreamReader(entry.Open());
            _texts[tname] = new TextAsset(tname, reader.ReadToEnd());
        }
    }

    private GameObject BuildTemplate(JsonObject root)
    {
        // References wait here because a field may point to an object that comes later in the
        // tree. Each entry carries either a field or a property, never both.
        var pending = new List<(Component c, FieldInfo? f, PropertyInfo? p, JsonObject r)>();
        var go = BuildObject(root, null, pending);
        foreach (var (c, f, p, r) in pending)
        {
            // Paths start at this template's root, so a reference cannot reach another template.
            object? target = ResolveObjectRef(go, r);
            if (f is not null) f.SetValue(c, target);
            else p!.SetValue(c, target);
        }
        return go;
    }

    /// <summary>
    /// Builds one object, then its components, then its children by recursion. Children are linked
    /// through SetParent, so only the root's return value is used.
    /// </summary>
    private GameObject BuildObject(JsonObject o, GameObject? parent, List<(Component, FieldInfo?, PropertyInfo?, JsonObject)> pending)
    {
        var go = GameObject.CreateInternal(Str(o, "name"), live: false, rect: o["rect"] is JsonValue rv && rv.GetValue<bool>());
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        // Only an explicit false switches the object off; a missing key leaves it as created.
        if (o["active"] is JsonValue av && !av.GetValue<bool>()) go.SetActive(false);
        if (o["layer"] is JsonValue lv) go.layer = lv.GetValue<int>();
        if (o["tag"] is JsonValue tv) go.tag = tv.GetValue<string>();
        if (o["position"] is JsonArray pa) go.transform.localPosition = V3(pa);
        if (o["rotation"] is JsonArray ro) go.transform.localEulerAngles = V3(ro);
        if (o["scale"] is JsonArray sa) go.transform.localScale = V3(sa);
        if (o["components"] is JsonArray comps)
            foreach (var cj in comps.OfType<JsonObject>())
            {
                string typeName = Str(cj, "type");
                // A type outside the table fails the whole bundle, so custom components must be
                // registered with BundleTypes before loading.
                var type = BundleTypes.Find(typeName) ?? throw new InvalidDataException($"component type '{typeName}' is not allowed in bundles");
                var c = go.AddComponent(type);
                if (cj["fields"] is JsonObject fields)
                    foreach (var (fname, fval) in fields) SetMember(c, fname, fval, pending);
            }
        if (o["children"] is JsonArray kids)
            foreach (var k in kids.OfType<JsonObject>()) BuildObject(k, go, pending);
        return go;
    }

    private void SetMember(Component c, string fname, JsonNode? value, List<(Component, FieldInfo?, PropertyInfo?, JsonObject)> pending)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        // Looks for a public field first and for a property only if there is none. Names are
        // case-sensitive.
        var f = c.GetType().GetField(fname, flags);
        var p = f is null ? c.GetType().GetProperty(fname, flags) : null;
        if (f is null && (p is null || !p.CanWrite)) throw new InvalidDataException($"{c.GetType().Name} has no field '{fname}'");
        var type = f?.FieldType ?? p!.PropertyType;
        // An object with an "object" or "component" key is a reference, whatever the member's
        // type, and never reaches ConvertValue.
        if (value is JsonObject r && (r.ContainsKey("object") || r.ContainsKey("component")))
        {
            pending.Add((c, f, p, r));
            return;
        }
        object? v = ConvertValue(type, value);
        if (f is not null) f.SetValue(c, v);
        else p!.SetValue(c, v);
    }

    private object? ConvertValue(Type type, JsonNode? value)
    {
        // A nullable type is converted as the type it wraps, so int? accepts what int does.
        var under = Nullable.GetUnderlyingType(type) ?? type;
        if (value is null) return null;
        if (under == typeof(Sprite)) return _sprites.GetValueOrDefault(value.GetValue<string>()) ?? throw new InvalidDataException($"unknown sprite '{value}'");
        if (under == typeof(Texture2D)) return _textures.GetValueOrDefault(value.GetValue<string>()) ?? throw new InvalidDataException($"unknown texture '{value}'");
        if (under == typeof(Color)) return Color.FromHex(value.GetValue<string>());
        if (under == typeof(Vector2) && value is JsonArray a2) return new Vector2(F(a2, 0), F(a2, 1));
        if (under == typeof(Vector3) && value is JsonArray a3) return V3(a3);
        if (under == typeof(string)) return value.GetValue<string>();
        if (under == typeof(bool)) return value.GetValue<bool>();
        if (under == typeof(int)) return value.GetValue<int>();
        if (under == typeof(float)) return value.GetValue<float>();
        // Names must match in case; an unknown one throws ArgumentException, which makes the load
        // fail.
        if (under.IsEnum) return Enum.Parse(under, value.GetValue<string>());
        // Each element goes through the single sprite case, so one unknown name rejects the whole
        // array.
        if (under == typeof(Sprite[]) && value is JsonArray sa)
            return sa.Select(x => (Sprite)ConvertValue(typeof(Sprite), x)!).ToArray();
        if (under == typeof(List<Sprite>) && value is JsonArray sl)
            return sl.Select(x => (Sprite)ConvertValue(typeof(Sprite), x)!).ToList();
        if (under == typeof(Color[]) && value is JsonArray ca)
            return ca.Select(x => (Color)ConvertValue(typeof(Color), x)!).ToArray();
        // Also reached when the type is supported but the JSON has the wrong shape, such as a
        // Vector2 written as text.
        throw new InvalidDataException($"fields of type {type.Name} cannot be set from a bundle");
    }

    /// <summary>
    /// Finds the object by path, then picks what to return: {"object": "Body"} gives the GameObject
    /// at Body, {"component": "Body"} its Transform, and adding "type": "Animator" gives its
    /// Animator.
    /// </summary>
    private static object? ResolveObjectRef(GameObject root, JsonObject r)
    {
        string path = (r["object"] ?? r["component"])!.GetValue<string>();
        var t = path is "" or "." ? root.transform : root.transform.Find(path) ?? throw new InvalidDataException($"no object at '{path}' in the template");
        if (r["component"] is null) return t.gameObject;
        var typeName = r["type"]?.GetValue<string>() ?? "Transform";
        // Handled before the table look-up, since Transform is not among the types listed in
        // BundleTypes.
        if (typeName == "Transform") return t;
        var type = BundleTypes.Find(typeName) ?? throw new InvalidDataException($"component type '{typeName}' is not allowed in bundles");
        return t.gameObject.GetComponent(type) ?? throw new InvalidDataException($"no {typeName} at '{path}'");
    }

    /// <summary>
    /// Throws InvalidDataException if the key is absent or holds an object or array. A number or
    /// boolean makes GetValue throw InvalidOperationException, which LoadFromMemory also catches.
    /// </summary>
    private static string Str(JsonObject o, string key) =>
        o[key] is JsonValue v ? v.GetValue<string>() : throw new InvalidDataException($"'{key}' is missing");

    /// <summary>
    /// An array that is too short throws ArgumentOutOfRangeException, an ArgumentException, so it
    /// ends as a failed load.
    /// </summary>
    private static float F(JsonArray a, int i) => a[i]!.GetValue<float>();

    /// <summary>
    /// The third number is optional: [3, 4] gives (3, 4, 0).
    /// </summary>
    private static Vector3 V3(JsonArray a) => new(F(a, 0), F(a, 1), a.Count > 2 ? F(a, 2) : 0);
}
