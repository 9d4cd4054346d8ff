namespace Ludo.Game.Foundation;

/// <summary>Writes a file through a temporary one moved over it, so that a crash never leaves half a file.</summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="text"/> to <paramref name="path"/> (making its folder); false, with an error naming <paramref name="what"/>, when it cannot.</summary>
    public static bool WriteAllText(string path, string text, string what)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, text);
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Ludo.Engine.Debug.LogError($"{what} could not be saved to {path}: {e.Message}");
            return false;
        }
    }
}
