using System.Collections.Concurrent;

namespace Ludo.Engine;

/// <summary>
/// The fonts text is drawn with, loaded once. Each family serves some scripts; a character is drawn
/// by the first font that has it, trying the style's primary family, then the language's preferred
/// family, then the family made for the character's script, then the default family, then the rest.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string SansFamily = "Noto Sans";
    public const string ArabicFamily = "Noto Sans Arabic";
    public const string DevanagariFamily = "Noto Sans Devanagari";

    private static readonly object s_defaultLock = new();
    private static FontLibrary? s_default;

    private readonly List<Family> _families = new();
    private readonly ConcurrentDictionary<string, string> _preferred = new(StringComparer.OrdinalIgnoreCase);
    // Concurrent so that layouts made off the main thread (tests run in parallel) cannot corrupt it.
    private readonly ConcurrentDictionary<(TextScript, bool, string?), FontFace[]> _candidates = new();

    /// <summary>The folder the shipped fonts are read from; change it before the first use of <see cref="Default"/>.</summary>
    public static string DefaultFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Fonts");

    /// <summary>
    /// The shared library, loaded from <see cref="DefaultFolder"/> on first use. It may be replaced;
    /// the replaced library is not disposed (layouts may still hold its faces).
    /// </summary>
    public static FontLibrary Default
    {
        get
        {
            lock (s_defaultLock) return s_default ??= LoadFolder(DefaultFolder);
        }
        set
        {
            lock (s_defaultLock) s_default = value;
        }
    }

    /// <summary>Every loaded face, regular and bold, in fallback order.</summary>
    public IReadOnlyList<FontFace> Faces => _families.SelectMany(f => f.Bold is null ? new[] { f.Regular } : new[] { f.Regular, f.Bold }).ToList();

    public IReadOnlyList<string> Families => _families.Select(f => f.Name).ToList();

    /// <summary>
    /// Loads Noto Sans, Noto Sans Arabic and Noto Sans Devanagari (regular and bold) from a folder.
    /// A missing or broken file is logged and left out; text whose font is missing falls back to
    /// the other fonts, and with no fonts at all lays out empty.
    /// </summary>
    public static FontLibrary LoadFolder(string folder)
    {
        var library = new FontLibrary();
        library.AddFamily(SansFamily, Path.Combine(folder, "NotoSans-Regular.ttf"), Path.Combine(folder, "NotoSans-Bold.ttf"),
            TextScript.Latin, TextScript.Common, TextScript.Other);
        library.AddFamily(ArabicFamily, Path.Combine(folder, "NotoSansArabic-Regular.ttf"), Path.Combine(folder, "NotoSansArabic-Bold.ttf"),
            TextScript.Arabic);
        library.AddFamily(DevanagariFamily, Path.Combine(folder, "NotoSansDevanagari-Regular.ttf"), Path.Combine(folder, "NotoSansDevanagari-Bold.ttf"),
            TextScript.Devanagari);
        if (library._families.Count == 0) Debug.LogError($"No fonts could be loaded from {folder}; texts will be empty.");
        return library;
    }

    /// <summary>
    /// Adds a family. The first family added is the default one. A missing bold file falls back to the
    /// regular face. Returns false (logged) when the regular file cannot be loaded.
    /// </summary>
    public bool AddFamily(string name, string regularPath, string? boldPath, params TextScript[] scripts)
    {
        var regular = FontFace.Load(name, false, regularPath);
        if (regular is null) return false;
        var bold = boldPath is null ? null : FontFace.Load(name, true, boldPath);
        _families.RemoveAll(f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase));
        _families.Add(new Family(name, regular, bold, scripts));
        _candidates.Clear();
        return true;
    }

    /// <summary>The face of a family, the regular one when it has no bold; null for an unknown family.</summary>
    public FontFace? GetFace(string family, bool bold)
    {
        var f = Find(family);
        return f is null ? null : bold ? f.Bold ?? f.Regular : f.Regular;
    }

    /// <summary>Makes a family the first choice for a language ("ar", "hi"...); null removes it.</summary>
    public void SetPreferredFamily(string language, string? family)
    {
        if (family is null) _preferred.Remove(language, out _);
        else _preferred[language] = family;
        _candidates.Clear();
    }

    /// <summary>The preferred family of a language, trying "ar-EG" then "ar".</summary>
    public string? GetPreferredFamily(string? language)
    {
        if (string.IsNullOrEmpty(language)) return null;
        if (_preferred.TryGetValue(language, out var family)) return family;
        int dash = language.IndexOfAny(['-', '_']);
        return dash > 0 && _preferred.TryGetValue(language[..dash], out family) ? family : null;
    }

    /// <summary>The face that draws a code point: the first in fallback order that has it, else the first candidate.</summary>
    internal FontFace? Pick(int codepoint, TextScript script, bool bold, string? firstFamily)
    {
        var candidates = Candidates(script, bold, firstFamily);
        foreach (var face in candidates)
            if (face.HasGlyph(codepoint)) return face;
        return candidates.Length > 0 ? candidates[0] : null;
    }

    /// <summary>Fallback order for a script: the given first family, the script's families, the default family, the rest.</summary>
    internal FontFace[] Candidates(TextScript script, bool bold, string? firstFamily)
    {
        var key = (script, bold, firstFamily);
        if (_candidates.TryGetValue(key, out var cached)) return cached;
        var order = new List<Family>();
        void AddOnce(Family? f)
        {
            if (f is not null && !order.Contains(f)) order.Add(f);
        }
        if (firstFamily is not null) AddOnce(Find(firstFamily));
        foreach (var f in _families)
            if (f.Scripts.Contains(script)) AddOnce(f);
        if (_families.Count > 0) AddOnce(_families[0]);
        foreach (var f in _families) AddOnce(f);
        var faces = order.Select(f => bold ? f.Bold ?? f.Regular : f.Regular).ToArray();
        _candidates[key] = faces;
        return faces;
    }

    internal FontFace? DefaultFace(bool bold) =>
        _families.Count == 0 ? null : bold ? _families[0].Bold ?? _families[0].Regular : _families[0].Regular;

    private Family? Find(string name) =>
        _families.FirstOrDefault(f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase));

    public void Dispose()
    {
        foreach (var f in _families)
        {
            f.Regular.Dispose();
            f.Bold?.Dispose();
        }
        _families.Clear();
        _candidates.Clear();
        lock (s_defaultLock)
            if (ReferenceEquals(s_default, this)) s_default = null;
    }

    private sealed record Family(string Name, FontFace Regular, FontFace? Bold, TextScript[] Scripts);
}
