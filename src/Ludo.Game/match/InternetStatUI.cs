using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Match;

/// <summary>
/// The match screens' network label: a coloured icon and a word that follow the reachability checker
/// (available, verifying, not available), from the moment it starts. Without a checker (no server this
/// run) it says not available.
/// </summary>
public class InternetStatUI : Behaviour
{
    public const string Name = "InternetStat";
    public const string NotAvailableKey = "key_net_not_available";
    public const string VerifyingKey = "key_net_verifying";
    public const string AvailableKey = "key_net_available";

    public Text? internetStat;
    public Image? statIcon;

    /// <summary>The checker followed; the game's own when not set (tests give theirs).</summary>
    public ReachabilityChecker? checker;

    private ReachabilityChecker? _following;
    private bool _started;

    /// <summary>Builds the label (icon and text, 360 x 60) under <paramref name="parent"/>; the caller places it.</summary>
    public static InternetStatUI Create(Transform parent)
    {
        var rt = UiTheme.CreateRect(Name, parent, Vector2.Zero, new Vector2(360, 60));
        var ui = rt.gameObject.AddComponent<InternetStatUI>();
        ui.statIcon = UiTheme.CreateIcon("StatIcon", rt, ThemeSprites.Disc, new Vector2(-150, 0), new Vector2(44, 44));
        ui.internetStat = UiTheme.CreateLabel("StatText", rt, "", TypeSizes.Caption, Palette.TextLight, bold: true);
        ui.internetStat.rectTransform.Stretch(70, 0, 0, 0);
        return ui;
    }

    protected override void Start()
    {
        _started = true;
        Init();
    }

    // Enabled again after it started: follow the checker again.
    protected override void OnEnable()
    {
        if (_started) Init();
    }

    protected override void OnDisable() => Unfollow();

    public void Init()
    {
        Unfollow();
        _following = checker ?? GameServer.Reachability;
        if (_following is not null) _following.statusChanged += OnInternetStatusChanged;
        OnInternetStatusChanged(_following?.status ?? ReachabilityStatus.Offline);
    }

    private void Unfollow()
    {
        if (_following is not null) _following.statusChanged -= OnInternetStatusChanged;
        _following = null;
    }

    public void OnInternetStatusChanged(ReachabilityStatus status)
    {
        switch (status)
        {
            case ReachabilityStatus.Offline:
                Debug.Log(nameof(InternetStatUI) + " OnGetOffline");
                Apply(NotAvailableKey, Palette.Red);
                break;
            case ReachabilityStatus.NetVerified:
                Debug.Log(nameof(InternetStatUI) + " OnGetOnline");
                Apply(AvailableKey, Palette.Green);
                break;
            default:
                Debug.Log(nameof(InternetStatUI) + " OnParciallyAvailable");
                Apply(VerifyingKey, Palette.Yellow);
                break;
        }
    }

    public void SetStat(string text)
    {
        if (internetStat is not null) internetStat.text = text;
    }

    // The word by its key, so that it is said in the player's language and follows a change of it; word and icon in the status's colour.
    private void Apply(string key, Color tint)
    {
        if (internetStat is not null)
        {
            internetStat.localizationKey = key;
            internetStat.color = tint;
        }
        if (statIcon is not null) statIcon.color = tint;
    }
}
