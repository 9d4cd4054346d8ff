using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>
/// A screen in a small tree: a parent shows one child by id and hides its siblings, and with history it
/// remembers the order, so that closing the current child brings back the one shown before it.
/// </summary>
public class UIScreen : Behaviour
{
    public bool _IsParent;
    public bool _IsChild;
    public bool _ActiveOnCreate;
    public bool _RememberHistory;
    public bool _CloseScreenOnBack;
    public UIScreen? _Parent;
    public string Id = "";
    public string mCurrActiveId = "";
    public List<UIScreen> _Screens = new();
    public Stack<string> _History = new();

    public void Init(string aId, bool aIsParent, bool aIsChild, UIScreen? aParent)
    {
        _Parent = aParent;
        Id = aId;
        _IsParent = aIsParent;
        _IsChild = aIsChild;
    }

    public void AddScreen(UIScreen screen) => _Screens.Add(screen);

    public void RemoveScreen(UIScreen screen) => _Screens.Remove(screen);

    protected override void Awake()
    {
        if (!_ActiveOnCreate) gameObject.SetActive(false);
    }

    /// <summary>On a parent: shows the child with this id and hides the others.</summary>
    public virtual void ShowScreen(string id)
    {
        int count = _Screens.Count;
        for (int i = 0; i < count && i < _Screens.Count; i++)
        {
            var child = _Screens[i];
            if (!string.Equals(child.Id, id, StringComparison.Ordinal))
            {
                if (!ReferenceEquals(child, this)) child.gameObject.SetActive(false);
                continue;
            }
            if (!string.Equals(mCurrActiveId, id, StringComparison.Ordinal))
            {
                mCurrActiveId = id;
                if (_RememberHistory) _History.Push(id);
            }
            Debug.Log("ShowScreen history size : " + _History.Count);
            child.gameObject.SetActive(true);
        }
    }

    /// <summary>On a child: hides it and, with history, shows the child shown before it.</summary>
    public virtual void CloseScreen()
    {
        var parent = _Parent;
        if (parent == null) return;
        foreach (var child in parent._Screens.ToArray())
        {
            if (!string.Equals(child.Id, Id, StringComparison.Ordinal)) continue;
            child.gameObject.SetActive(false);
            if (parent._RememberHistory && parent._History.Count > 0)
            {
                Debug.Log("CloseScreen history size : " + parent._History.Count + " , top : " + parent._History.Peek());
                parent._History.Pop();
                DisplayLastOpenedScreen();
            }
        }
    }

    /// <summary>On a child: shows its parent's child whose id is on top of the parent's history.</summary>
    public void DisplayLastOpenedScreen()
    {
        var parent = _Parent;
        if (parent == null) return;
        foreach (var child in parent._Screens.ToArray())
        {
            if (parent._History.Count == 0) break;
            if (string.Equals(child.Id, parent._History.Peek(), StringComparison.Ordinal))
            {
                child.gameObject.SetActive(true);
                parent.mCurrActiveId = child.Id;
            }
        }
        if (parent._History.Count == 0) parent.mCurrActiveId = "";
    }

    public virtual void OnBack()
    {
        if (_Parent != null && _CloseScreenOnBack) CloseScreen();
    }
}
