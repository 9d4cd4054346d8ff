using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Ludo.ArtGen;

/// <summary>Collects pictures, sprites and templates and writes them as one bundle: a zip of index.json and PNGs.</summary>
internal sealed class BundleWriter
{
    private readonly string _name;
    private readonly List<(string file, byte[] png)> _files = new();
    private readonly JsonArray _textures = new();
    private readonly JsonArray _sprites = new();
    private readonly JsonArray _objects = new();
    private readonly HashSet<string> _spriteNames = new(StringComparer.Ordinal);

    // A fixed entry time, so the same art gives the same bytes (the content store's copies stay unchanged in git).
    private static readonly DateTimeOffset EntryTime = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public BundleWriter(string name) => _name = name;

    public bool HasSprite(string name) => _spriteNames.Contains(name);

    /// <summary>Adds a picture as a sprite of the same name; <paramref name="unitsWide"/> sets its size in the world.</summary>
    public void AddSprite(string name, SKBitmap bmp, float unitsWide, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        if (!_spriteNames.Add(name)) return;
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        var file = name.Replace('/', '_') + ".png";
        _files.Add((file, data.ToArray()));
        _textures.Add(new JsonObject { ["name"] = name, ["file"] = file });
        _sprites.Add(new JsonObject
        {
            ["name"] = name,
            ["texture"] = name,
            ["pivot"] = new JsonArray(pivotX, pivotY),
            ["ppu"] = bmp.Width / unitsWide,
        });
        bmp.Dispose();
    }

    public void AddObject(Node template) => _objects.Add(template.ToJson());

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var index = new JsonObject
        {
            ["name"] = _name,
            ["textures"] = _textures.DeepClone(),
            ["sprites"] = _sprites.DeepClone(),
            ["objects"] = _objects.DeepClone(),
        };
        var tmp = path + ".tmp";
        using (var fs = File.Create(tmp))
        using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
        {
            var e = zip.CreateEntry("index.json", CompressionLevel.Optimal);
            e.LastWriteTime = EntryTime;
            using (var s = e.Open()) JsonSerializer.Serialize(s, index, new JsonSerializerOptions { WriteIndented = true });
            foreach (var (file, png) in _files)
            {
                var pe = zip.CreateEntry(file, CompressionLevel.NoCompression);
                pe.LastWriteTime = EntryTime;
                using var s = pe.Open();
                s.Write(png);
            }
        }
        File.Move(tmp, path, overwrite: true);
    }
}
