namespace Ludo.ArtGen;

/// <summary>
/// Copies the drawn art into the content store's layout (the repository's content/ folder), so the
/// server serves the same bundles the program has built in: the art manifest and the board, tile, peg
/// and location bundles under "VRD", the dice bundles in both build folders beneath it.
/// </summary>
internal static class StoreCopy
{
    public static readonly string[] DiceFolders = { "production/android/default", "staging/android/testing" };

    public static void Write(string builtInRoot, string manifest, string storeDir)
    {
        var vrd = Path.Combine(Path.GetFullPath(storeDir), "VRD");
        Copy(manifest, Path.Combine(vrd, "bundlemanifest.txt"));
        foreach (var art in new[] { "tile0", "board0", "peg0" }) Copy(Path.Combine(builtInRoot, art), Path.Combine(vrd, art));
        // Online, a location's bundles lie in a folder named like the location, spaces kept.
        foreach (var (folder, location, bundles) in new[]
                 {
                     (BackdropArt.Folder, BackdropArt.Location, new[] { BackdropArt.Selection, BackdropArt.Background }),
                     (DunesArt.Folder, DunesArt.Location, new[] { DunesArt.Selection, DunesArt.Background }),
                 })
            foreach (var b in bundles) Copy(Path.Combine(builtInRoot, folder, b), Path.Combine(vrd, location, b));
        foreach (var folder in DiceFolders)
        {
            foreach (var s in DiceArt.Skins) Copy(Path.Combine(builtInRoot, "dices", s.Id), Path.Combine(vrd, folder, s.Id));
            Copy(Path.Combine(builtInRoot, "diceimages"), Path.Combine(vrd, folder, "diceimages"));
        }
        Console.WriteLine($"Content-store art written to {vrd}");
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
    }
}
