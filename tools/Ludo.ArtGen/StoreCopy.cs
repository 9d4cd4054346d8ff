using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Ludo.ArtGen;

/// <summary>
/// Copies the drawn art into the content store's layout (the repository's content/ folder), so the
/// server serves the same bundles the program has built in: the art manifest and the board, tile, peg
/// and location bundles under "VRD", the dice bundles in both build folders beneath it.
/// A device downloads a bundle once per version, so the store's versions only go up: a bundle whose bytes
/// are what the store holds keeps its version, one that changed gets the next, a new one starts at 1, and a
/// run over unchanged art leaves every file as it was.
/// </summary>
internal static class StoreCopy
{
    public static readonly string[] DiceFolders = { "production/android/default", "staging/android/testing" };

    private const string DiceManifest = "Files/AllDiceManifest.json";

    /// <summary>False, with nothing written, when the store's manifest is there but does not read: its versions are unknown.</summary>
    public static bool Write(string builtInRoot, JsonObject builtInManifest, string storeDir)
    {
        var vrd = Path.Combine(Path.GetFullPath(storeDir), "VRD");
        var manifestPath = Path.Combine(vrd, "bundlemanifest.txt");
        if (!TryReadJson(manifestPath, out var stored)) return false;
        var manifest = (JsonObject)builtInManifest.DeepClone();

        foreach (var (list, idKey, prefix) in new[] { ("tiles", "tileId", "tile"), ("boards", "boardID", "board"), ("pegs", "pegId", "peg") })
            foreach (var entry in Entries(manifest, list))
            {
                string art = prefix + entry[idKey]!.ToString();
                Version(entry, Entry(stored, list, idKey, entry[idKey]!.ToString()),
                    CopyIfChanged(Path.Combine(builtInRoot, art), Path.Combine(vrd, art)));
            }

        // Online, a location's bundles lie in a folder named like the location, spaces kept.
        foreach (var entry in Entries(manifest, "locations"))
        {
            string location = (string)entry["location"]!;
            bool changed = false;
            foreach (var key in new[] { "selection", "background" })
            {
                string file = (string)entry[key]!;
                changed |= CopyIfChanged(Path.Combine(builtInRoot, BuiltInFolder(location), file), Path.Combine(vrd, location, file));
            }
            Version(entry, Entry(stored, "locations", "location", location), changed);
        }

        // The dice bundles are counted twice: in the art manifest and in each build's dice manifest.
        var changedDice = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in DiceFolders)
        {
            foreach (var s in DiceArt.Skins)
                if (CopyIfChanged(Path.Combine(builtInRoot, "dices", s.Id), Path.Combine(vrd, folder, s.Id))) changedDice.Add(s.Id);
            if (CopyIfChanged(Path.Combine(builtInRoot, "diceimages"), Path.Combine(vrd, folder, "diceimages"))) changedDice.Add("diceimages");
        }
        foreach (var entry in Entries(manifest, "dices"))
        {
            string id = entry["diceID"]!.ToString();
            Version(entry, Entry(stored, "dices", "diceID", id), changedDice.Contains(id));
        }
        if (changedDice.Count > 0)
            foreach (var folder in DiceFolders) RaiseDiceVersions(Path.Combine(vrd, folder, DiceManifest), changedDice);

        string text = manifest.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        if (!File.Exists(manifestPath) || File.ReadAllText(manifestPath) != text)
        {
            Directory.CreateDirectory(vrd);
            File.WriteAllText(manifestPath, text);
        }
        Console.WriteLine($"Content-store art written to {vrd}" + (changedDice.Count > 0 ? $" (dice bundles changed: {string.Join(", ", changedDice.Order())})" : ""));
        return true;
    }

    // Where the program keeps a location's bundles (its folder name has no spaces).
    private static string BuiltInFolder(string location) => location switch
    {
        BackdropArt.Location => BackdropArt.Folder,
        DunesArt.Location => DunesArt.Folder,
        _ => throw new InvalidOperationException($"The art tool draws no location named {location}"),
    };

    private static IEnumerable<JsonObject> Entries(JsonObject? manifest, string list) =>
        manifest?[list] is JsonArray a ? a.OfType<JsonObject>() : [];

    private static JsonObject? Entry(JsonObject? manifest, string list, string idKey, string id) =>
        Entries(manifest, list).FirstOrDefault(e => e[idKey]?.ToString() == id);

    // The store's version of a bundle: the one it held, raised when the bundle changed; 1 for a bundle it never held.
    private static void Version(JsonObject entry, JsonObject? stored, bool changed)
    {
        int held = stored?["version"] is JsonValue v && v.TryGetValue(out int n) ? n : 0;
        entry["version"] = held <= 0 ? 1 : held + (changed ? 1 : 0);
    }

    // The dice manifests are laid out by hand, a bundle a line: only the changed bundles' numbers are rewritten.
    private static void RaiseDiceVersions(string path, ISet<string> changed)
    {
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"{path} is missing: the changed dice bundles' versions could not be raised there");
            return;
        }
        var lines = File.ReadAllLines(path);
        var bundle = new System.Text.RegularExpressions.Regex("\"Name\": \"(?<name>[^\"]+)\", \"Version\": (?<v>[0-9]+)");
        for (int i = 0; i < lines.Length; i++)
        {
            var m = bundle.Match(lines[i]);
            if (!m.Success || !changed.Contains(m.Groups["name"].Value)) continue;
            var v = m.Groups["v"];
            lines[i] = lines[i][..v.Index] + (int.Parse(v.Value) + 1) + lines[i][(v.Index + v.Length)..];
        }
        File.WriteAllText(path, string.Join("\n", lines) + "\n");
    }

    private static bool TryReadJson(string path, out JsonObject? manifest)
    {
        manifest = null;
        if (!File.Exists(path)) return true;
        try
        {
            manifest = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
            if (manifest is not null) return true;
            Console.Error.WriteLine($"{path} is not a manifest: nothing written, since its versions could not be kept");
        }
        catch (JsonException e)
        {
            Console.Error.WriteLine($"{path} does not read ({e.Message}): nothing written, since its versions could not be kept");
        }
        return false;
    }

    // True when the store's copy was missing or different, and so is written.
    private static bool CopyIfChanged(string from, string to)
    {
        if (File.Exists(to) && SameArt(from, to)) return false;
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
        return true;
    }

    // The same bytes, or the same bundle drawn on another processor: the rasteriser's vector paths may round a
    // blended edge a step apart, which is no change of art and must not raise a version.
    internal static bool SameArt(string a, string b)
    {
        var x = File.ReadAllBytes(a);
        var y = File.ReadAllBytes(b);
        if (x.AsSpan().SequenceEqual(y)) return true;
        try
        {
            using var za = new ZipArchive(new MemoryStream(x), ZipArchiveMode.Read);
            using var zb = new ZipArchive(new MemoryStream(y), ZipArchiveMode.Read);
            if (za.Entries.Count != zb.Entries.Count) return false;
            for (int i = 0; i < za.Entries.Count; i++)
            {
                var (ea, eb) = (za.Entries[i], zb.Entries[i]);
                if (ea.FullName != eb.FullName) return false;
                var (da, db) = (Read(ea), Read(eb));
                if (da.AsSpan().SequenceEqual(db)) continue;
                if (!ea.FullName.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || !PixelsClose(da, db)) return false;
            }
            return true;
        }
        catch (InvalidDataException)
        {
            return false; // not a bundle: only equal bytes are the same
        }
    }

    private const int PixelTolerance = 2;

    private static bool PixelsClose(byte[] a, byte[] b)
    {
        using var pa = SKBitmap.Decode(a);
        using var pb = SKBitmap.Decode(b);
        if (pa is null || pb is null || pa.Width != pb.Width || pa.Height != pb.Height) return false;
        using var ca = pa.Copy(SKColorType.Rgba8888);
        using var cb = pb.Copy(SKColorType.Rgba8888);
        var sa = ca.GetPixelSpan();
        var sb = cb.GetPixelSpan();
        for (int i = 0; i < sa.Length; i++)
            if (Math.Abs(sa[i] - sb[i]) > PixelTolerance) return false;
        return true;
    }

    private static byte[] Read(ZipArchiveEntry e)
    {
        using var s = e.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }
}
