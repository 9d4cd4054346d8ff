using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>
/// The device back key in one place: a stack of actions that the screens push when they open and pop
/// when they close. A press runs the newest action; with none, or while back navigation is switched
/// off (loading overlay, matchmaking search), a toast says that going back is not possible here.
/// </summary>
public class BackButtonHandler : Behaviour
{
    public const string NotBackKeyMessageKey = "key_not_backkey_msg";

    private static BackButtonHandler? sInstance;
    static BackButtonHandler() => EngineLoop.RunStarted += static () => sInstance = null;

    /// <summary>The stack; the last entry is the top.</summary>
    public List<Action> actionlist = new();

    /// <summary>While true the back key runs no action.</summary>
    public bool disableBackButton;

    public int BackButtonCount => actionlist.Count;

    /// <summary>The registered handler, else the one in the loaded scenes, else a new one (kept across scene loads).</summary>
    public static BackButtonHandler Instance
    {
        get
        {
            if (sInstance == null)
            {
                var found = GameObject.FindObjectOfType<BackButtonHandler>();
                if (found != null)
                {
                    sInstance = found;
                    DontDestroyOnLoad(found.gameObject);
                }
                else
                {
                    new GameObject(nameof(BackButtonHandler)).AddComponent<BackButtonHandler>();
                }
            }
            return sInstance!;
        }
    }

    protected override void Awake()
    {
        if (sInstance != null && !ReferenceEquals(sInstance, this))
        {
            Destroy(gameObject);
            return;
        }
        sInstance = this;
        DontDestroyOnLoad(gameObject);
    }

    public void AddBackbuttonEvent(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        actionlist.Add(action);
    }

    public void RemoveLatestEvent()
    {
        if (actionlist.Count > 0) actionlist.RemoveAt(actionlist.Count - 1);
        Debug.Log("<color=red>BACK BUTTON EVENT REMOVED : " + actionlist.Count + "</color>");
    }

    /// <summary>
    /// Pops the newest entry equal to <paramref name="action"/>, wherever it sits in the stack, so that a
    /// screen closing under another one takes its own action and leaves the newer one on top. A no-op when
    /// the action is not on the stack (the screen was closed another way).
    /// </summary>
    public void RemoveEvent(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var index = actionlist.FindLastIndex(a => a.Equals(action));
        if (index < 0) return;
        actionlist.RemoveAt(index);
        Debug.Log("<color=red>BACK BUTTON EVENT REMOVED : " + actionlist.Count + "</color>");
    }

    public void ClearAllEvents()
    {
        actionlist.Clear();
        Debug.Log("<color=red>ALL BACK BUTTON EVENT REMOVED : " + actionlist.Count + "</color>");
    }

    protected override void Update()
    {
        if (!Input.BackKeyUp) return;
        // A full-window ad is a screen of its own on a phone and the back key closes it there, reaching nothing under it.
        if (Platform.Ads.AdPlaceholderScreen.Showing is { } ad)
        {
            ad.Close();
            return;
        }
        Debug.Log("<color=red>!disableBackButton : " + !disableBackButton + " , actionlist.Count : " + actionlist.Count + "</color>");
        if (!disableBackButton && actionlist.Count > 0)
        {
            // The action stays: it pops itself when it closes its screen.
            actionlist[^1]();
            return;
        }
        var message = LocalizationManager.TOBEN_GetTranslation(NotBackKeyMessageKey, fixForRTL: false)
                      ?? Localization.Translate(NotBackKeyMessageKey);
        if (ShowToast.Instance is { } toast) toast.ShowToastOnUiThread(message);
        else Debug.LogWarning("No toast service for: " + message);
    }
}
