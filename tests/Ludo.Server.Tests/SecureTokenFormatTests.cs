/*
 * Checks the shape and uniqueness of newly drawn tokens, and the hash against known digests.
 */
using Ludo.Server.Accounts;

namespace Ludo.Server.Tests;

/// <summary>The tokens' format and their hashes, which stored sessions and seats are looked up by.</summary>
public sealed class SecureTokenFormatTests
{
    [Fact]
    public void Tokens_drawn_together_are_url_safe_unpadded_and_all_different()
    {
        var tokens = SecureTokens.NewTokens(8).Append(SecureTokens.NewToken()).ToList();
        Assert.Equal(tokens.Count, tokens.Distinct().Count());
        // 43 characters are 32 bytes in unpadded base64: 256 bits at 6 a character make 42.67,
        // rounded up.
        Assert.All(tokens, t => Assert.Matches("^[A-Za-z0-9_-]{43}$", t));
    }

    /// <summary>
    /// The "é" case pins the encoding: in UTF-8 it is two bytes, in Latin-1 one, which would hash
    /// differently.
    /// </summary>
    [Theory]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("é", "4a99557e4033c3539de2eb65472017cad5f9557f7a0625a09f1c3f6e2ba69c4c")]
    public void A_hash_is_the_lower_case_hex_sha256_of_the_utf8_text(string text, string expected)
    {
        Assert.Equal(expected, SecureTokens.Hash(text));
    }
}
