/*
 * Checks how the store catalogue turns a goods type and an image number into a sprite. One test
 * runs through the product list embedded in the server assembly and expects a numbered picture for
 * each product; the other covers numbers and types that have none. Both start a headless host
 * first and also read its log, where the looked-up path must appear.
 */
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Store;
using Ludo.Server;

namespace Ludo.Game.Tests.Store;

public class StoreIconTests
{
    /// <summary>
    /// Reads the fourth of the four bytes per pixel as alpha, so pixel 2 is judged by byte 11; only
    /// values above 200 count.
    /// </summary>
    private static int OpaquePixels(Sprite s) => Enumerable.Range(0, s.texture.width * s.texture.height).Count(i => s.texture.Rgba[i * 4 + 3] > 200);

    [Fact]
    public void Every_entry_of_the_shipped_catalogue_has_its_own_numbered_icon()
    {
        using var host = HeadlessHost.Start();
        using var stream = typeof(LudoServerHost).Assembly.GetManifestResourceStream("Ludo.Server.Accounts.LoginScriptData.json")!;
        var catalogue = new IAPProductsData();
        foreach (var p in JsonNode.Parse(stream)!["iAPProducts"]!.AsArray())
        {
            string type = (string)p!["goodsType"]!;
            int imageId = (int)p["imageId"]!;
            var icon = catalogue.GetIcon(type, imageId);
            Assert.NotNull(icon);
            // The name tells the numbered picture from the fallback, which is a sprite too but is
            // named after Default.
            Assert.Equal("InAppItemIcons/" + type + "/" + imageId, icon!.name);
            Assert.Contains(host.Log, l => l.text == "GetIcon imgPath : InAppItemIcons/" + type + "/" + imageId);
            // A drawn picture, not an empty square.
            Assert.InRange(OpaquePixels(icon), icon.texture.width * icon.texture.height / 10, int.MaxValue);
            // A repeated lookup must hand back the same sprite object, not an equal copy.
            Assert.Same(icon, catalogue.GetIcon(type, imageId));
        }
    }

    [Theory]
    [InlineData("GEMS", 7, "InAppItemIcons/GEMS/Default")] // another type's number
    [InlineData("DICE", 0, "InAppItemIcons/DICE/Default")]
    [InlineData("TICKET", -1, "InAppItemIcons/TICKET/Default")]
    [InlineData("BOOSTER", 1, null)]                         // no such folder: no icon
    [InlineData("gems", 3, null)]                            // goods types are upper case
    public void A_missing_picture_falls_back_to_its_types_default_and_an_unknown_type_to_none(string type, int imageId, string? shown)
    {
        using var host = HeadlessHost.Start();
        var icon = new IAPProductsData().GetIcon(type, imageId);
        Assert.Equal(shown, icon?.name);
        Assert.Contains(host.Log, l => l.text == "GetIcon imgPath : InAppItemIcons/" + type + "/" + imageId);
    }
}
