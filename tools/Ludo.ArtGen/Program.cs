/*
 * Runs the whole art build from the command line: it reads the arguments, has each art class write
 * its bundles below one root folder, then writes the manifest that lists them. With a store folder
 * given, StoreCopy finally takes the finished files and the manifest from here. The order counts,
 * since the font must be set before anything is drawn and the store copy reads bundles already on
 * disk. The exit code is 0 for success, 1 when the store copy refuses and 2 when no output folder
 * is given.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Ludo.ArtGen;

/// <summary>
/// Writes the built-in art: the manifest "bundlemanifest.txt" and, under Assetbundles/StandaloneWindows,
/// the tile, board, peg, effect, location and dice bundles.
/// With --store CONTENT_FOLDER it also copies the art into the content store's layout.
/// Usage: Ludo.ArtGen OUTPUT_FOLDER [BOLD_FONT.ttf] [--store CONTENT_FOLDER]
/// </summary>
internal static class Program
{
    public const string Platform = "StandaloneWindows";

    public static int Main(string[] args)
    {
        string? store = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Stepping i past the folder keeps it out of the positional arguments, so the option
            // may stand anywhere: "out --store content font.ttf" leaves "out" and "font.ttf" in
            // rest.
            if (args[i] == "--store" && i + 1 < args.Length) store = args[++i];
            else rest.Add(args[i]);
        }
        if (rest.Count < 1)
        {
            Console.Error.WriteLine("Usage: Ludo.ArtGen OUTPUT_FOLDER [BOLD_FONT.ttf] [--store CONTENT_FOLDER]");
            return 2;
        }
        var outDir = Path.GetFullPath(rest[0]);
        // A font path that does not exist is passed over without a message, and the lettering then
        // uses the default typeface.
        if (rest.Count > 1 && File.Exists(rest[1])) Paint.Bold = SKTypeface.FromFile(rest[1]);
        var root = Path.Combine(outDir, "Assetbundles", Platform);
        Directory.CreateDirectory(root);

        TileArt.Write(Path.Combine(root, "tile0"), 0);
        BoardArt.Write(Path.Combine(root, "board0"), 0);
        PegArt.Write(Path.Combine(root, "peg0"), 0);
        EffectArt.Write(Path.Combine(root, "vfx"));
        BackdropArt.Write(root);
        DunesArt.Write(root);
        // Each skin becomes a file named by its Id, the same path StoreCopy later reads from.
        foreach (var s in DiceArt.Skins) DiceArt.WriteSkin(Path.Combine(root, "dices", s.Id), s);
        DiceArt.WriteImages(Path.Combine(root, "diceimages"));
        PlaceholderArt.Write(outDir);

        // Versions here are fixed at 1. StoreCopy works on a clone and sets the store's own
        // numbers there, so this object stays as written.
        var manifest = new JsonObject
        {
            ["version"] = 1,
            // In the order of the private tables' locations: a board's "location" is its row here.
            ["locations"] = new JsonArray(
                new JsonObject
                {
                    ["version"] = 1,
                    ["location"] = BackdropArt.Location,
                    ["NameKey"] = "key_location_royal_night",
                    ["selection"] = BackdropArt.Selection,
                    ["background"] = BackdropArt.Background,
                    ["isDownloaded"] = true,
                },
                new JsonObject
                {
                    ["version"] = 1,
                    ["location"] = DunesArt.Location,
                    ["NameKey"] = DunesArt.NameKey,
                    ["selection"] = DunesArt.Selection,
                    ["background"] = DunesArt.Background,
                    ["isDownloaded"] = true,
                }),
            ["boards"] = new JsonArray(new JsonObject { ["version"] = 1, ["boardID"] = 0 }),
            ["tiles"] = new JsonArray(new JsonObject { ["version"] = 1, ["tileId"] = 0 }),
            ["pegs"] = new JsonArray(new JsonObject { ["version"] = 1, ["pegId"] = 0 }),
            ["dices"] = new JsonArray(DiceArt.Skins.Select(s => (JsonNode?)new JsonObject { ["version"] = 1, ["diceID"] = s.Id }).ToArray()),
        };
        var manifestFile = Path.Combine(outDir, "bundlemanifest.txt");
        File.WriteAllText(manifestFile, manifest.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine($"Art bundles written to {root}");
        // By now the built-in art and manifest are complete, so an exit code of 1 concerns the
        // store alone.
        if (store is not null && !StoreCopy.Write(root, manifest, store)) return 1;
        return 0;
    }
}
