/*
 * Checks that Escape, pressed while a name field has the focus, ends the typing and keeps the
 * names, and that only the next Escape leaves the selection for the lobby.
 */
using Ludo.Engine;
using Ludo.Game.Board.Offline;

namespace Ludo.Game.Tests.Offline;

public class NameFieldBackKeyTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // pressed and released between two frames
    public void Escape_in_a_name_field_leaves_the_field_with_the_names_and_the_next_Escape_leaves_the_selection(bool quick)
    {
        using var o = new OfflineHost();
        // Both ways of pressing must act alike: the quick press goes down and up with no frame in
        // which the key is held.
        void Escape()
        {
            if (quick) o.Host.QuickPressKey(KeyCode.Escape);
            else o.Host.PressBack();
        }
        var red = o.Host.Control<InputField>(OfflinePanelsBuilder.NameFieldNames[0]);
        // Red's field is typed into last, so it holds the focus when Escape comes.
        o.Host.TypeInto(OfflinePanelsBuilder.NameFieldNames[2], "Zoë");
        o.Host.TypeInto(OfflinePanelsBuilder.NameFieldNames[0], "Anna");
        Assert.True(red.isFocused);

        Escape();
        // Half a second passes first, so a scene change started by mistake would have time to
        // show.
        o.Host.Advance(0.5f);
        Assert.False(red.isFocused);
        Assert.Equal("OfflineMode", o.Host.ActiveScene);
        Assert.True(o.Host.Find(OfflinePanelsBuilder.SelectionPanelName)!.activeInHierarchy);
        Assert.Equal("Anna", red.text);
        Assert.Equal("Zoë", o.Host.Control<InputField>(OfflinePanelsBuilder.NameFieldNames[2]).text);

        Escape();
        Assert.True(o.Host.StepUntil(() => o.Host.ActiveScene == "Lobby", 5));
    }
}
