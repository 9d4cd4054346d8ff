using System.Globalization;
using System.Text;

namespace Ludo.Engine;

/// <summary>
/// Whole-file writes that a reader never sees half done: the new content goes to a temporary file
/// beside the old one, is flushed to the disk, and only then replaces it. A write that fails part-way
/// leaves the old file as it was. A file that cannot be read is kept aside under another name, so that
/// nothing written later replaces it and a person can still recover it.
/// </summary>
public static class AtomicFile
{
    /// <summary>Tests put a stream between the writer and the temporary file to make a write fail part-way.</summary>
    internal static Func<Stream, Stream>? WriteFilter { get; set; }

    /// <param name="flushToDisk">
    /// False for a file that must survive the program's end (a crash, a kill) but not the machine's: the system then
    /// writes it out in its own time, and the caller's thread does not wait for the disk.
    /// </param>
    public static void WriteAllText(string path, string text, bool flushToDisk = true) =>
        Write(path, s => s.Write(new UTF8Encoding(false).GetBytes(text)), flushToDisk);

    /// <summary>
    /// Writes <paramref name="text"/> to <paramref name="path"/>, making its folder; false, with an error
    /// naming <paramref name="what"/>, when it cannot (the old file is then unchanged).
    /// </summary>
    public static bool WriteAllText(string path, string text, string what)
    {
        try
        {
            if (Path.GetDirectoryName(path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            WriteAllText(path, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{what} could not be saved to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Replaces <paramref name="path"/> with what <paramref name="write"/> puts into the stream it is given.</summary>
    /// <exception cref="IOException">The file could not be written; the old one is unchanged.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file may not be written; the old one is unchanged.</exception>
    public static void Write(string path, Action<Stream> write, bool flushToDisk = true)
    {
        ArgumentNullException.ThrowIfNull(write);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        try
        {
            using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var target = WriteFilter?.Invoke(file) ?? file;
                write(target);
                target.Flush();
                file.Flush(flushToDisk);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Moves an unreadable file to "&lt;name&gt;.corrupt-&lt;UTC time&gt;" beside it and returns that path.
    /// </summary>
    /// <exception cref="IOException">The file could not be moved; it stays where it was.</exception>
    /// <exception cref="UnauthorizedAccessException">The file could not be moved; it stays where it was.</exception>
    public static string KeepAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        var aside = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        File.Move(path, aside);
        return aside;
    }
}
