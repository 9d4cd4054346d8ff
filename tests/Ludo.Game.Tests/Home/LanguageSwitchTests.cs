using Ludo.Engine;
using Ludo.Game.Lobby;

namespace Ludo.Game.Tests.Home;

/// <summary>A language chosen while the lobby is open draws every text as a start in that language does.</summary>
public class LanguageSwitchTests
{
    private static string PathOf(Transform t) => t.parent is null ? t.name : PathOf(t.parent) + "/" + t.name;

    // Each shown text bound to a key: its words and the size it is drawn at.
    private static Dictionary<string, (string Text, float Size)> Drawn() =>
        GameObject.FindObjectsOfType<Text>()
            .Where(t => t.isActiveAndEnabled && t.localizationKey is not null && t.text.Trim().Length > 0)
            .GroupBy(t => PathOf(t.transform))
            .ToDictionary(g => g.Key, g => (g.First().text, g.First().GetLayout(out _).FontSize));

    [Theory]
    [InlineData("ar")]
    [InlineData("hi")]
    public void Texts_switched_to_a_language_are_as_large_as_after_a_restart_in_it(string language)
    {
        using var f = new HomeFixture();
        f.OpenLobby(expectedRequests: 1);
        Assert.True(LocalizationManager.SetLanguage(language));
        f.Host.Step(2);
        var switched = Drawn();
        f.OpenLobby(expectedRequests: 1);
        var restarted = Drawn();

        Assert.Contains(LobbyScene.TwoPlayerEntryName, string.Join(" ", switched.Keys));
        var differ = restarted.Where(r => switched.TryGetValue(r.Key, out var s) && s.Text == r.Value.Text && Math.Abs(s.Size - r.Value.Size) > 0.01f)
            .Select(r => $"{r.Key} '{r.Value.Text}': {switched[r.Key].Size} after the switch, {r.Value.Size} after a restart").ToList();
        Assert.Empty(differ);
    }
}
