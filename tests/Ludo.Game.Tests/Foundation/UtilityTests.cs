/*
 * Checks the helpers for text, links, pictures, JSON, query strings, reflection and dates. Most
 * calls are static and need no setup, while a headless host is started where a test has to read
 * opened links or logged errors or work with textures. Bad input is expected to give null, an
 * empty text or the earliest date and, in several cases, a logged error, instead of throwing to
 * the caller.
 */
using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Tests.Foundation;

public class UtilityTests
{
    [Fact]
    public void Struck_through_text_has_a_stroke_after_every_unit()
    {
        // U+0336 is a combining stroke drawn over the character before it, so it must follow each
        // letter, the last one included.
        Assert.Equal("a\u0336b\u0336", Utility.StrikeThrough("ab"));
    }

    [Fact]
    public void Mail_links_use_percent_twenty_for_blanks_and_go_through_the_url_opener()
    {
        var escaped = Utility.EscapeURLFunction("Help me + you");
        // A blank written as "+" could show up as a plus sign in a mail program, so blanks must be
        // %20 and a real plus must be escaped too.
        Assert.DoesNotContain("+", escaped);
        Assert.StartsWith("Help%20me%20", escaped);

        using var host = HeadlessHost.Start();
        Utility.SendEmail("support@ludo.test", "My issue", "It broke & stopped");
        var url = Assert.Single(host.OpenedUrls);
        // The ampersand in the body has to become %26, or it would end the body and start another
        // mail field.
        Assert.StartsWith("mailto:support@ludo.test?subject=My%20issue&body=It%20broke%20%26%20stopped", url);
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("a+b c", "a%2bb%20c")]
    public void Escaping_takes_any_text_and_gives_text(string? text, string escaped)
    {
        // Null and empty both give an empty text, and the hex digits come out in lower case, so
        // "+" becomes %2b.
        Assert.Equal(escaped, Utility.EscapeURLFunction(text));
    }

    [Theory]
    [InlineData(null, "Help", "Body", "mailto:?subject=Help&body=Body")]
    [InlineData("support@ludo.test", null, "Body", "mailto:support@ludo.test?subject=&body=Body")]
    [InlineData("support@ludo.test", "Help", null, "mailto:support@ludo.test?subject=Help&body=")]
    [InlineData(null, null, null, "mailto:?subject=&body=")]
    public void A_mail_with_a_missing_part_still_opens_with_that_part_empty(string? to, string? subject, string? body, string url)
    {
        using var host = HeadlessHost.Start();
        Utility.SendEmail(to, subject, body);
        // A null part leaves its key in place with nothing after the equals sign, so the link
        // keeps its shape.
        Assert.Equal(url, Assert.Single(host.OpenedUrls));
    }

    [Fact]
    public void Pictures_from_text_cover_the_whole_image_and_bad_text_gives_none()
    {
        using var host = HeadlessHost.Start();
        // Unequal sides that are not powers of two would reveal swapped or rounded dimensions.
        var texture = new Texture2D(48, 20);
        var encoded = Utility.SetTextureToByteArray(texture);

        var sprite = Utility.GetTextureFromString(encoded);
        Assert.NotNull(sprite);
        Assert.Equal(48, sprite!.rect.width);
        Assert.Equal(20, sprite.rect.height);
        Assert.Equal(System.Numerics.Vector2.Zero, sprite.pivot);

        Assert.Null(Utility.GetTextureFromString(""));
        Assert.Null(Utility.GetTextureFromString("not base64 at all!"));
        // These three bytes are valid Base64 but no image, so they pass the decoding step and fail
        // at the picture step, which logs its own error.
        Assert.Null(Utility.GetTextureFromString(Convert.ToBase64String(new byte[] { 1, 2, 3 })));
        Assert.Contains(host.Errors, e => e.Contains("not valid Base64"));
        Assert.Contains(host.Errors, e => e.Contains("not a PNG or JPEG"));
    }

    [Fact]
    public void Json_arrays_round_trip_through_the_wrapper()
    {
        Assert.Equal("{\"Items\":[]}", JsonHelper.ToJson(Array.Empty<int>()));
        Assert.Empty(JsonHelper.FromJson<int>("{\"Items\":[]}")!);
        Assert.Equal(new[] { 3, 4 }, JsonHelper.FromJson<int>(JsonHelper.ToJson(new[] { 3, 4 })));
        // A missing Items key gives null, whereas an empty list gives an empty array, so callers
        // can tell the two apart.
        Assert.Null(JsonHelper.FromJson<int>("{}"));

        using var host = HeadlessHost.Start();
        Assert.Null(JsonHelper.FromJson<int>("{ broken"));
        Assert.Single(host.Errors);
    }

    [Fact]
    public void Query_strings_are_split_into_pairs_without_decoding()
    {
        var pairs = Utility.ParseQueryString(new Uri("https://x.test/play?referid=abc%20d&mode=two.player&referid=zzz"));
        // When a key is repeated the first value wins: "zzz" is dropped, which leaves two pairs
        // from three. The %20 stays as written.
        Assert.Equal("abc%20d", pairs["referid"]);
        Assert.Equal("two.player", pairs["mode"]);
        Assert.Equal(2, pairs.Count);
    }

    [Fact]
    public void Object_properties_become_a_dictionary_and_errors_give_none()
    {
        var flags = System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public;
        var d = Utility.ObjectToDictionary(new { mode = "classic", total_players = 4 }, flags);
        Assert.Equal("classic", d!["mode"]);
        Assert.Equal(4, d["total_players"]);

        using var host = HeadlessHost.Start();
        // The getter of Broken throws while the properties are being read; the whole result is
        // then null, with one error logged and no partial dictionary.
        Assert.Null(Utility.ObjectToDictionary(new Throws(), flags));
        Assert.Single(host.Errors);
    }

    private sealed class Throws
    {
        public int Broken => throw new InvalidOperationException("no value");
    }

    [Fact]
    public void File_times_convert_both_ways_and_a_bad_one_reads_as_the_earliest_date()
    {
        var when = new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Local);
        // The assignments use implicit conversions in both directions. Equality of DateTime
        // compares ticks and not Kind, so a shift by the time zone on the way would fail the test.
        JsonDateTime stored = when;
        DateTime back = stored;
        Assert.Equal(when, back);

        using var host = HeadlessHost.Start();
        // A file time cannot be negative, so -5 has no date to stand for.
        DateTime bad = new JsonDateTime { value = -5 };
        Assert.Equal(DateTime.MinValue, bad);
        Assert.Single(host.Errors);
    }
}
