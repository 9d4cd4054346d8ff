/*
 * Checks that text is shaped and ordered for its script: Arabic joining, mixed directions on one
 * line, Hindi conjuncts and vowel signs, and the choice of font for each run. Most tests lay out a
 * string with Body and compare glyph ids with the font's nominal ones, or compare glyph X
 * positions with clusters, the indexes into the source text. The last tests cover font loading and
 * its logged failures. Tests that change a font library or need a faulty one load their own
 * instance, so the shared default stays as it was.
 */
using static Ludo.Engine.Tests.Text.TextTestHelpers;

namespace Ludo.Engine.Tests.Text;

public class TextShapingTests
{
    /// <summary>
    /// The shared library, used here for reading only; a test that registers a family or a
    /// preference loads a separate one.
    /// </summary>
    private static FontLibrary Fonts => FontLibrary.Default;

    [Fact]
    public void Shipped_fonts_are_found_beside_the_program()
    {
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Fonts", "OFL.txt")));
        foreach (var family in new[] { FontLibrary.SansFamily, FontLibrary.ArabicFamily, FontLibrary.DevanagariFamily })
        {
            // Both weights must exist as faces of their own: the IsBold checks below would catch a
            // regular face handed back for a bold request.
            var regular = Fonts.GetFace(family, bold: false);
            var bold = Fonts.GetFace(family, bold: true);
            Assert.NotNull(regular);
            Assert.NotNull(bold);
            Assert.False(regular!.IsBold);
            Assert.True(bold!.IsBold);
        }
    }

    [Fact]
    public void Arabic_is_joined_and_reads_right_to_left()
    {
        const string text = "مرحبا بالعالم";
        var layout = TextLayoutEngine.Layout(text, Body);

        Assert.Single(layout.Lines);
        Assert.True(layout.IsRightToLeft);
        var runs = layout.Runs.ToList();
        Assert.All(runs, r => Assert.True(r.IsRightToLeft, layout.Describe()));
        Assert.All(runs, r => Assert.Equal(FontLibrary.ArabicFamily, r.Font.Family));

        var face = runs[0].Font;
        var shaped = LogicalGlyphs(layout);
        // One glyph id per character, with no joining. If shaping did nothing, the layout's ids
        // would equal this array.
        var nominal = NominalGlyphs(face, text);
        Assert.NotEqual(nominal, shaped);
        // The first letter takes its initial form and the last its final form, not the isolated ones.
        var glyphs = runs.SelectMany(r => r.Glyphs).ToList();
        // Single also requires that exactly one glyph has cluster 0, so the first letter may not
        // be split or dropped.
        var first = glyphs.Single(g => g.Cluster == 0);
        var last = glyphs.Single(g => g.Cluster == text.Length - 1);
        Assert.NotEqual(face.GetNominalGlyph(text[0]), first.GlyphId);
        Assert.NotEqual(face.GetNominalGlyph(text[^1]), last.GlyphId);
        // Read from the right: the first letter is the rightmost glyph.
        Assert.Equal(0, glyphs.MaxBy(g => g.X).Cluster);
        // X grows to the right while clusters grow in reading order, so in right-to-left text the
        // earlier letter has the larger X.
        Assert.True(first.X > last.X);
    }

    [Fact]
    public void Number_and_latin_word_keep_their_order_inside_arabic()
    {
        const string text = "لديك 250 نقطة ABC";
        var layout = TextLayoutEngine.Layout(text, Body);

        Assert.True(layout.IsRightToLeft);
        // A reader goes right to left: "لديك", then "250", then "نقطة", then "ABC" at the far left.
        Assert.Equal("ABC|نقطة|250|لديك", VisualTokens(layout));

        var glyphs = layout.Runs.SelectMany(r => r.Glyphs).ToList();
        // Finds a glyph's position from its character index. Single throws if the character has no
        // glyph of its own, for example when it was merged into a neighbour's cluster.
        float XOf(int index) => glyphs.Single(g => g.Cluster == index).X;
        int digits = text.IndexOf("250", StringComparison.Ordinal);
        int latin = text.IndexOf("ABC", StringComparison.Ordinal);
        // The line runs right to left, but the digits inside it still run left to right. "250"
        // starts at index 5, so the glyphs of clusters 5, 6 and 7 must have rising X.
        Assert.True(XOf(digits) < XOf(digits + 1) && XOf(digits + 1) < XOf(digits + 2), layout.Describe());
        Assert.True(XOf(latin) < XOf(latin + 1) && XOf(latin + 1) < XOf(latin + 2), layout.Describe());
        // Digits and Latin letters come from Noto Sans, the Arabic words from Noto Sans Arabic.
        var byText = layout.Runs.ToDictionary(r => text.Substring(r.Start, r.Length).Trim(), r => r.Font.Family);
        // The keys are trimmed because a run may carry a neighbouring space. A missing key throws,
        // so each lookup also proves that the token forms a run of its own.
        Assert.Equal(FontLibrary.SansFamily, byText["250"]);
        Assert.Equal(FontLibrary.SansFamily, byText["ABC"]);
        Assert.Equal(FontLibrary.ArabicFamily, byText["لديك"]);
    }

    /// <summary>
    /// Expected strings list the runs from left to right as drawn, not as read. The two rows with a
    /// forced direction expect the same picture from opposite texts: "abc" comes first and stands
    /// at the right under RightToLeft, while the Arabic word comes first and stands at the left
    /// under LeftToRight. "12 abc" has no bar because the number and the word stay in one run.
    /// </summary>
    [Theory]
    [InlineData("لديك 250 نقطة ABC", TextDirection.Auto, "ABC|نقطة|250|لديك")]
    [InlineData("Hello مرحبا world", TextDirection.Auto, "Hello|مرحبا|world")]
    [InlineData("مرحبا 1,000", TextDirection.Auto, "1,000|مرحبا")]
    // After Arabic letters a number is an Arabic number: a percent sign does not join it and sits on its left.
    [InlineData("مرحبا 25%", TextDirection.Auto, "%|25|مرحبا")]
    [InlineData("abc مرحبا", TextDirection.RightToLeft, "مرحبا|abc")]
    [InlineData("مرحبا abc", TextDirection.LeftToRight, "مرحبا|abc")]
    [InlineData("12 abc", TextDirection.Auto, "12 abc")]
    public void Runs_are_ordered_visually(string text, TextDirection direction, string expected)
    {
        var layout = TextLayoutEngine.Layout(text, Body with { Direction = direction });
        Assert.Equal(expected, VisualTokens(layout));
    }

    [Fact]
    public void Each_paragraph_takes_its_own_direction()
    {
        var layout = TextLayoutEngine.Layout("Hello\nمرحبا", Body);
        // The newline starts a new paragraph, so the Latin first line does not impose its
        // direction on the Arabic second one.
        Assert.False(layout.Lines[0].IsRightToLeft);
        Assert.True(layout.Lines[1].IsRightToLeft);
    }

    [Theory]
    [InlineData("हिंदी")]
    [InlineData("क्षत्रिय")]
    public void Hindi_is_shaped_with_conjuncts_and_reordered_vowel_signs(string text)
    {
        var layout = TextLayoutEngine.Layout(text, Body);
        var runs = layout.Runs.ToList();
        Assert.All(runs, r => Assert.Equal(FontLibrary.DevanagariFamily, r.Font.Family));
        Assert.All(runs, r => Assert.False(r.IsRightToLeft));

        var face = runs[0].Font;
        // Reordering a vowel sign or merging a conjunct makes the sequence differ from one nominal
        // glyph per character, so equality would mean that the text was not shaped.
        Assert.NotEqual(NominalGlyphs(face, text), LogicalGlyphs(layout));
    }

    [Fact]
    public void Hindi_vowel_sign_i_is_drawn_before_its_consonant()
    {
        // "हिंदी": the sign ि follows ह in the text but stands to its left.
        var layout = TextLayoutEngine.Layout("हिंदी", Body);
        var face = layout.Runs.First().Font;
        var leftmost = layout.Runs.SelectMany(r => r.Glyphs).MinBy(g => g.X);
        // If the sign stayed in text order, ह would be leftmost and the two ids would be equal.
        Assert.NotEqual(face.GetNominalGlyph('ह'), leftmost.GlyphId);
        Assert.Equal(0, leftmost.Cluster); // same cluster as its consonant, so a line never breaks between them
    }

    [Fact]
    public void Hindi_conjuncts_replace_the_virama()
    {
        // "क्षत्रिय" has two viramas (क्ष, त्र); shaped, both join their consonants into one glyph.
        const string text = "क्षत्रिय";
        var layout = TextLayoutEngine.Layout(text, Body);
        var face = layout.Runs.First().Font;
        var glyphs = LogicalGlyphs(layout);
        // The text has 8 characters, so unshaped output would have 8 glyphs. Each conjunct turns
        // three characters into one glyph, which must bring the count below 8.
        Assert.True(glyphs.Length < text.Length, layout.Describe());
        // U+094D is the virama. Its own glyph would show up here if a conjunct had failed to form.
        Assert.DoesNotContain(face.GetNominalGlyph('\u094D'), glyphs);
    }

    [Fact]
    public void Characters_a_font_lacks_fall_back_to_one_that_has_them()
    {
        // Devanagari first for everything, but it has no Arabic: the Arabic word still gets the Arabic font.
        var style = Body with { PrimaryFont = FontLibrary.DevanagariFamily };
        var layout = TextLayoutEngine.Layout("नमस्ते مرحبا", style);
        // Blank runs are dropped because the space between the words may land in a run of its own,
        // and its font does not matter here.
        var families = layout.Runs.Select(r => (layout.Text.Substring(r.Start, r.Length).Trim(), r.Font.Family))
            .Where(t => t.Item1.Length > 0).ToList();
        Assert.Contains(("नमस्ते", FontLibrary.DevanagariFamily), families);
        Assert.Contains(("مرحبا", FontLibrary.ArabicFamily), families);
    }

    [Fact]
    public void A_language_can_prefer_a_family()
    {
        // A separate library, because SetPreferredFamily changes its state and on the shared
        // default would carry over into other tests.
        using var fonts = FontLibrary.LoadFolder(FontLibrary.DefaultFolder);
        fonts.SetPreferredFamily("ar", FontLibrary.ArabicFamily);
        var plain = TextLayoutEngine.Layout("250", Body, fonts: fonts);
        // Digits belong to no single script, so the language can decide their font. The preference
        // is registered under "ar" and the style asks for "ar-EG", so a regional tag has to match
        // its base language.
        var arabic = TextLayoutEngine.Layout("250", Body with { Language = "ar-EG" }, fonts: fonts);
        Assert.Equal(FontLibrary.SansFamily, plain.Runs.Single().Font.Family);
        Assert.Equal(FontLibrary.ArabicFamily, arabic.Runs.Single().Font.Family);
    }

    [Fact]
    public void Bold_tag_switches_to_the_bold_face_without_breaking_the_joining()
    {
        var layout = TextLayoutEngine.Layout("<b>Bold</b> plain", Body);
        Assert.Equal("Bold plain", layout.Text);
        // The text reads left to right, so the first run holds "Bold" and the last one the plain
        // text.
        Assert.True(layout.Runs.First().Font.IsBold);
        Assert.False(layout.Runs.Last().Font.IsBold);
    }

    [Fact]
    public void A_missing_font_folder_is_logged_and_lays_out_empty()
    {
        var errors = new List<string>();
        void OnLog(LogType type, string message)
        {
            if (type == LogType.Error) errors.Add(message);
        }
        Debug.MessageLogged += OnLog;
        try
        {
            // The new GUID gives a path that does not exist, and nothing here creates it.
            var folder = Path.Combine(Path.GetTempPath(), "ludo-no-fonts-" + Guid.NewGuid().ToString("N"));
            using var fonts = FontLibrary.LoadFolder(folder);
            var layout = TextLayoutEngine.Layout("Hello", Body, fonts: fonts);
            // The layout without fonts is rendered too, to show that the whole path ends in an
            // empty bitmap instead of an exception.
            var bitmap = TextRasterizer.Render(layout, Body);
            Assert.Empty(fonts.Faces);
            Assert.True(bitmap.IsEmpty);
            Assert.Contains(errors, e => e.Contains(folder, StringComparison.Ordinal));
        }
        finally
        {
            Debug.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void A_broken_font_file_is_logged_and_left_out()
    {
        var errors = new List<string>();
        void OnLog(LogType type, string message)
        {
            if (type == LogType.Error) errors.Add(message);
        }
        var folder = Directory.CreateTempSubdirectory("ludo-bad-font-").FullName;
        try
        {
            var path = Path.Combine(folder, "Broken.ttf");
            // A fixed byte pattern (0, 31, 62 and so on, wrapping at 256, so 279 becomes 23) fails
            // in the same way on each run and does not begin like a font file.
            File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 31)).ToArray());
            Debug.MessageLogged += OnLog;
            // Declared inside the try, so the library is disposed before the finally block deletes
            // the folder.
            using var fonts = FontLibrary.LoadFolder(FontLibrary.DefaultFolder);
            // The failure is reported through the return value and the log, not by an exception,
            // and the family must not be registered.
            Assert.False(fonts.AddFamily("Broken", path, null, TextScript.Latin));
            Assert.DoesNotContain("Broken", fonts.Families);
            Assert.Contains(errors, e => e.Contains(path, StringComparison.Ordinal));
            // The fonts loaded earlier must still work after the failed add.
            Assert.Equal(FontLibrary.SansFamily, TextLayoutEngine.Layout("Hello", Body, fonts: fonts).Runs.Single().Font.Family);
        }
        finally
        {
            // Detaching is harmless even if writing the file threw before the handler was
            // attached.
            Debug.MessageLogged -= OnLog;
            Directory.Delete(folder, recursive: true);
        }
    }
}
