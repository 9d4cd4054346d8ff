/*
 * Pins the texts for amounts and times, and the epoch arithmetic. Each table row names a
 * formatter, an input and the expected text; the test picks the formatter by kind and runs it
 * under each culture. The epoch test compares the clock with the system's and takes differences
 * beyond 32 bits.
 */
using System.Globalization;
using Ludo.Game.Foundation;

namespace Ludo.Game.Tests.Foundation;

public class FormattingTests
{
    // One table for the amount and time texts; each case runs in the invariant culture and in a comma-decimal one.
    [Theory]
    [InlineData("minify", "9999", "9999")]
    [InlineData("minify", "10000", "10 K")]
    [InlineData("minify", "12345", "12.3 K")]
    [InlineData("minify", "99999", "100 K")]
    [InlineData("minify", "100000", "100 K")]
    [InlineData("minify", "999999", "999 K")]
    [InlineData("minify", "1000000", "1 M")]
    [InlineData("minify", "1250000", "1.3 M")]
    [InlineData("minify", "99999999", "100 M")]
    [InlineData("minify", "123456789", "123 M")]
    [InlineData("minify", "1500000000", "1.5 B")]
    [InlineData("minify", "123456789012", "123 B")]
    [InlineData("minify", "1234567890123", "1,234 B")]
    [InlineData("minify", "-50000", "-50000")]
    [InlineData("comma", "999", "999")]
    [InlineData("comma", "1000", "1,000")]
    [InlineData("comma", "1234567", "1,234,567")]
    [InlineData("comma", "-5000", "-5000")]
    [InlineData("time:#00:00", "75.25", "01:15")]
    [InlineData("time:#0:00", "5", "0:05")]
    [InlineData("time:00.00", "5.678", "05:67")]
    [InlineData("time:00.0", "5.678", "05:6")]
    [InlineData("time:0:00.000", "61.5", "1:01.500")]
    [InlineData("time:#0:00.0", "600.25", "10:00.2")]
    [InlineData("time:mm:ss", "10", "error")]
    public void Amounts_and_times_read_the_same_in_every_culture(string kind, string input, string expected)
    {
        foreach (var culture in new[] { "", "de-DE" })
        {
            // The culture carries over to whatever runs next here, so it is put back even when the
            // assertion fails.
            var saved = CultureInfo.CurrentCulture;
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            try
            {
                // Inputs are parsed invariantly, as de-DE reads the dot in "75.25" as a group
                // separator. For times the rest of the kind is the format: "time:#0:00" passes
                // "#0:00", and 5 gives "0:05".
                string actual = kind switch
                {
                    "minify" => FormatingUtility.minifyLong(long.Parse(input, CultureInfo.InvariantCulture)),
                    "comma" => FormatingUtility.minifyLongWithComma(long.Parse(input, CultureInfo.InvariantCulture)),
                    _ => Utility.FloatToTime(float.Parse(input, CultureInfo.InvariantCulture), kind["time:".Length..]),
                };
                Assert.Equal(expected, actual);
            }
            finally
            {
                CultureInfo.CurrentCulture = saved;
            }
        }
    }

    [Fact]
    public void Epoch_is_whole_seconds_in_64_bits()
    {
        long now = Epoch.CurrentInSec();
        // The bounds are read after the call, so a second may have ticked over; the lower bound
        // allows for one.
        Assert.InRange(now, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 1, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        long after2038 = 2_200_000_000; // past the 32-bit limit
        Assert.Equal(after2038 - now, Epoch.SecondsElapsed(now, after2038));
        // Swapped arguments must give the same positive distance, not a negative one.
        Assert.Equal(after2038 - now, Epoch.SecondsElapsed(after2038, now));
    }
}
