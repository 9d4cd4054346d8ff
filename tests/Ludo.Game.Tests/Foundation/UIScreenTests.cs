/*
 * Checks how a parent UIScreen switches between its children and steps back through its history.
 * Tree builds a root with two children, A and B, and each test calls ShowScreen, OnBack or
 * CloseScreen and then compares which objects are active with _History and mCurrActiveId. Those
 * two must agree with what is shown, except after an unknown id, when the child is hidden but the
 * record stays.
 */
using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Tests.Foundation;

public class UIScreenTests
{
    private static (UIScreen parent, UIScreen a, UIScreen b) Tree(HeadlessHost host, bool history = true, bool closeOnBack = true)
    {
        UIScreen Make(string id, UIScreen? parent)
        {
            var go = new GameObject(id);
            // The object stays inactive until Init and the flags are set, so that the component is
            // switched on with its final values.
            go.SetActive(false);
            var s = go.AddComponent<UIScreen>();
            s._ActiveOnCreate = parent is null;
            s.Init(id, parent is null, parent is not null, parent);
            s._CloseScreenOnBack = closeOnBack;
            go.SetActive(true);
            return s;
        }
        var p = Make("Root", null);
        p._RememberHistory = history;
        var a = Make("A", p);
        var b = Make("B", p);
        p.AddScreen(a);
        p.AddScreen(b);
        // The step lets the new screens settle, after which the children are hidden and the root
        // is shown.
        host.Step();
        return (p, a, b);
    }

    [Fact]
    public void Children_start_hidden_and_closing_the_current_one_brings_back_the_one_before()
    {
        using var host = HeadlessHost.Start();
        var (p, a, b) = Tree(host);
        Assert.False(a.gameObject.activeSelf);
        Assert.True(p.gameObject.activeSelf);

        p.ShowScreen("A");
        p.ShowScreen("B");
        Assert.False(a.gameObject.activeSelf);
        Assert.True(b.gameObject.activeSelf);
        p.ShowScreen("B"); // the current one again: nothing is pushed
        // The history holds A and B. A third entry would make the next OnBack return to B itself.
        Assert.Equal(2, p._History.Count);

        b.OnBack();
        Assert.True(a.gameObject.activeSelf);
        Assert.False(b.gameObject.activeSelf);
        Assert.Equal("A", p.mCurrActiveId);
        Assert.Single(p._History);

        a.CloseScreen();
        Assert.False(a.gameObject.activeSelf);
        Assert.Empty(p._History);
        Assert.Equal("", p.mCurrActiveId);
        // A was the last entry, so closing it leaves nothing to bring back, and B must not
        // reappear.
        Assert.False(b.gameObject.activeSelf);
    }

    [Fact]
    public void An_unknown_id_hides_every_child_and_records_nothing()
    {
        using var host = HeadlessHost.Start();
        var (p, a, _) = Tree(host);
        p.ShowScreen("A");
        p.ShowScreen("Nope");
        Assert.False(a.gameObject.activeSelf);
        // A's entry and id survive the failed call although A is now hidden.
        Assert.Single(p._History);
        Assert.Equal("A", p.mCurrActiveId);
    }

    [Fact]
    public void Without_history_closing_only_hides_and_a_root_or_a_child_that_ignores_back_does_nothing()
    {
        using var host = HeadlessHost.Start();
        var (p, a, b) = Tree(host, history: false, closeOnBack: false);
        p.ShowScreen("A");
        p.ShowScreen("B");
        Assert.Empty(p._History);
        b.OnBack();
        Assert.True(b.gameObject.activeSelf);
        // CloseScreen hides B even though _CloseScreenOnBack is false, because that flag holds
        // back OnBack alone. A stays hidden, as no history was kept to return to.
        b.CloseScreen();
        Assert.False(b.gameObject.activeSelf);
        Assert.False(a.gameObject.activeSelf);
        p.CloseScreen();
        Assert.True(p.gameObject.activeSelf);
    }
}
