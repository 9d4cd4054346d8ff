using Ludo.Game.Account;

namespace Ludo.Game.Tests.Account;

public class AppLinkParserTests
{
    [Theory]
    // No campaign, and the only "&" right after the source name and the word: the source is "web".
    [InlineData("ludo://open/SourceName=web&", null, "web")]
    // A "?" before "CampaignName=" stops the reading: neither name is taken.
    [InlineData("ludo://open?CampaignName=spring&SourceName=web&", null, null)]
    // The campaign runs to the first "?", the source to the first "&".
    [InlineData("ludo://CampaignName=spring?SourceName=mail&x=1", "spring", "mail")]
    // An "&" before "SourceName=" leaves the source out, the campaign stays.
    [InlineData("ludo://CampaignName=spring?a=1&SourceName=mail", "spring", null)]
    // No "?" at all: no campaign; the source is still read.
    [InlineData("ludo://CampaignName=spring/SourceName=mail&", null, "mail")]
    // The key right before its end gives empty text; only the piece after the first "=" is kept.
    [InlineData("ludo://CampaignName=?SourceName=a=b&", "", "a")]
    [InlineData("ludo://open", null, null)]
    [InlineData("", null, null)]
    [InlineData(null, null, null)]
    public void Campaign_and_source_names(string? link, string? campaign, string? source) =>
        Assert.Equal(new AppLinkParser.Names(campaign, source), AppLinkParser.Parse(link));

    [Fact]
    public void A_link_stores_its_names_for_the_analytics()
    {
        string dir = Directory.CreateTempSubdirectory("ludo-applink-").FullName;
        try
        {
            using var host = Ludo.Engine.HeadlessHost.Start(dataDir: dir);
            FacebookManager.DeepLinkCallback("ludo://CampaignName=spring?SourceName=mail&");
            Assert.Equal("spring", Ludo.Game.Analytics.ZarvoAnalytics.DEEPLINKING_CAMPAIGN_NAME);
            Assert.Equal("mail", Ludo.Game.Analytics.ZarvoAnalytics.DEEPLINKING_SOURCE_NAME);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
