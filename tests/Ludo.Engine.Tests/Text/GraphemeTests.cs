namespace Ludo.Engine.Tests.Text;

public class GraphemeTests
{
    [Theory]
    [InlineData("Ludo", "L|u|d|o")]
    [InlineData("प्रियंका क्षत्रिय", "प्रि|यं|का| |क्ष|त्रि|य")] // conjuncts stay whole: क्ष, त्रि, प्रि
    [InlineData("स्त्री", "स्त्री")]                            // two viramas in a row: still one letter
    [InlineData("क़्ष", "क़्ष")]                                // a nukta between the consonant and its virama
    [InlineData("क्", "क्")]                                   // a virama at the end stays with its consonant
    [InlineData("क् ष", "क्| |ष")]                              // a space ends the conjunct
    [InlineData("কক্ষ", "ক|ক্ষ")]                              // Bengali joins the same way
    [InlineData("مستوى", "م|س|ت|و|ى")]
    [InlineData("e\u0301a", "e\u0301|a")]                      // a combining accent stays with its letter
    [InlineData("👍🏽x", "👍🏽|x")]                               // an emoji with its skin tone
    [InlineData("", "")]
    public void Texts_split_into_the_letters_a_reader_sees(string text, string expected) =>
        Assert.Equal(expected, string.Join("|", Graphemes.Split(text)));

    [Theory]
    [InlineData("प्रियंका क्षत्रिय", 7, false, "प्रियंका क्षत्रिय")]     // 17 UTF-16 units but 7 letters: nothing to cut
    [InlineData("प्रियंका क्षत्रिय प्रियंका क्षत्रिय", 15, false, "प्रियंका क्षत्रिय प्रियंका क्षत्रिय")]
    [InlineData("प्रियंका क्षत्रिय प्रियंका क्षत्रिय जी", 17, true, "प्रियंका क्षत्रिय प्रियंका क्ष..")]
    [InlineData("Alexandria Ocasio", 17, true, "Alexandria Oc..")]
    [InlineData("Short", 5, false, "Short")]
    [InlineData("Exactly15Letter", 15, false, "Exactly15Letter")]
    public void Names_longer_than_15_letters_keep_13_whole_letters(string name, int letters, bool cut, string shown)
    {
        Assert.Equal(letters, Graphemes.Count(name));
        var result = Graphemes.Shorten(name, 15, 13, "..");
        Assert.Equal(shown, result);
        Assert.Equal(cut, result != name);
        if (cut) Assert.True(Graphemes.IsBoundary(name, result.Length - 2), "the cut falls between two letters");
    }

    [Theory]
    [InlineData("क्षत", 1, false)] // between क् and ष: inside the conjunct
    [InlineData("क्षत", 3, true)]
    [InlineData("क्षत", 0, true)]
    [InlineData("क्षत", 4, true)]
    public void Boundaries_are_between_letters_only(string text, int index, bool boundary) =>
        Assert.Equal(boundary, Graphemes.IsBoundary(text, index));
}
