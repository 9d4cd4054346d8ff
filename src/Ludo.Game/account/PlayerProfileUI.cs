/*
 * Runs the profile popup from building to closing. Create lays out the widgets and wires the
 * buttons, and Start then closes the popup unless Show came first. Show draws one set of figures
 * through SetProfileData and opens with a tween; for the local player it also sends a request,
 * whose reply ProfileUpdateCallback writes into playerStatsSO and draws again. Hide and
 * HideProfile undo the opening: analytics screen, banner, tween and back-button event. The flag
 * isProfileackBtnEnabled ties these paths together, as it marks that an opening has its
 * back-button event registered.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Account;

/// <summary>
/// The profile popup: picture, name, level and its progress, backend id, country with its flag and the
/// match figures. The local player's popup shows the stored figures at once and refreshes them from
/// the backend's account details; another seat's shows what its seat view put into <see cref="opponentStatsSO"/>.
/// </summary>
public class PlayerProfileUI : Behaviour, IProfilePopup
{
    /// <summary>
    /// Also the length of the closing shrink in HideProfile.
    /// </summary>
    public const float OpenTime = 0.35f;
    public const string CloseButtonName = "CloseButton";
    public const string FriendsButtonName = "FriendsButton";

    /// <summary>
    /// By default the shared stats object, so what ProfileUpdateCallback writes here is seen by
    /// other readers of PlayerStats.Shared too. Create can put another object in its place.
    /// </summary>
    public PlayerStats playerStatsSO = PlayerStats.Shared;
    /// <summary>
    /// Must be filled before Show(false), which draws it once and sends no request that would
    /// refresh it.
    /// </summary>
    public PlayerStats opponentStatsSO { get; set; } = new();
    public GameObject? shadow;
    public GameObject? profilePanel;
    public GameObject? inboxButton;
    public Image? profilePic;
    public Text? nameText, levelText;
    public Image? levelProgressImage;
    public Image? countryImage;
    public Text? countryText, fbFriendsCountText, idText, totalEarningsText, bestGlobalRankText, gamesWonText, winRateText,
        currentWinStreakText, bestwinStreakText, twoPlayerWinsText, fourPlayerWinsText;
    public Button? fbFriendsBtn;
    /// <summary>
    /// True from the end of Show until HideProfile. While it is true, exactly one Hide of this
    /// popup is registered with the back button, and Start leaves the popup open.
    /// </summary>
    public bool isProfileackBtnEnabled;

    /// <summary>Whether this scene has the leaderboards (the lobby builds them on demand) for the friends button.</summary>
    public Func<bool> HasLeaderboards = static () =>
        SceneManager.GetActiveScene().name == Lobby.LobbyScene.Name
        || GameObject.FindObjectOfType<Leaderboard.LeaderBoardHandler>(includeInactive: true) is not null;

    /// <summary>How many account-details requests this popup sent (the opponent's popup sends none).</summary>
    public int DetailsRequested { get; private set; }

    /// <summary>
    /// Stays true while the closing tween runs, because the panel is switched off only when that
    /// tween completes.
    /// </summary>
    public bool IsShowing => profilePanel != null && profilePanel.activeSelf;

    /// <summary>
    /// Built anew from the active scene on each read, so Show and Hide must run in the same scene
    /// for AddScreen and RemoveScreen to get the same name.
    /// </summary>
    private string ScreenName => SceneManager.GetActiveScene().name + "_Profile";

    protected override void Start()
    {
        // Closed at first, without a tween or a pop; a popup opened before its first frame stays open.
        if (!isProfileackBtnEnabled)
        {
            shadow?.SetActive(false);
            profilePanel?.SetActive(false);
        }
        // Decided once, here; OnFriendsLBClicked asks again at the click, so a later change in the
        // scene still counts.
        if (fbFriendsBtn != null) UiTheme.SetInteractable(fbFriendsBtn, HasLeaderboards());
    }

    /// <summary>
    /// Opens the popup with the local player's figures (true) or with those in opponentStatsSO
    /// (false). A call while it is already open redraws it and replays the opening tween, but adds
    /// no second back-button event.
    /// </summary>
    public void Show(bool shouldShowLocal)
    {
        GameQuitAnalytics.instance.AddScreen(ScreenName);
        SoundManager.Instance?.playBtnSound();
        PlayerStats stats;
        if (shouldShowLocal)
        {
            stats = playerStatsSO;
            // The request does not hold up the opening: the stored figures are drawn below, and
            // ProfileUpdateCallback draws again when the reply is in. Without a backend the stored
            // figures are all there is, and DetailsRequested does not count up.
            if (GameServer.Backend is { } backend)
            {
                DetailsRequested++;
                backend.Authentication.AccountDetails(new AccountDetailsRequest(), ProfileUpdateCallback);
            }
            else Debug.LogWarning("No game server: the profile shows the stored figures");
        }
        else stats = opponentStatsSO;
        SetProfileData(stats);
        GetComponent<BannerAdHandler>()?.ShowBanerAd("Banner_All", nameof(PlayerProfileUI));

        // The root holds the popup's parts: a popup that has never been opened wakes now.
        gameObject.SetActive(true);
        shadow?.SetActive(true);
        if (profilePanel != null)
        {
            // A closing tween may still be running from HideProfile; left alone, it would go on
            // shrinking the panel and switch it off at its end.
            Tween.Cancel(profilePanel);
            profilePanel.SetActive(true);
            // Starts from nothing on each opening, so the spring grows the panel from zero to full
            // size whatever scale an interrupted tween left.
            profilePanel.transform.localScale = Vector3.Zero;
            Tween.Scale(profilePanel, Vector3.One, OpenTime).SetEase(Ease.Spring);
        }
        // HideProfile removes a single event, so a second Show without this check would leave an
        // extra Hide behind for a later press of the back button.
        if (!isProfileackBtnEnabled)
        {
            BackButtonHandler.Instance.AddBackbuttonEvent(Hide);
            isProfileackBtnEnabled = true;
        }
    }

    /// <summary>
    /// The way out for the close button and the back button: it takes the screen off the analytics
    /// list and plays the click, then leaves the closing itself to HideProfile.
    /// </summary>
    public void Hide()
    {
        GameQuitAnalytics.instance.RemoveScreen(ScreenName);
        SoundManager.Instance?.playBtnSound();
        HideProfile();
    }

    /// <summary>
    /// Closes the popup without the click sound and without touching the analytics screen list; a
    /// caller that needs those goes through Hide.
    /// </summary>
    public void HideProfile()
    {
        // A missing banner handler is only logged, and the popup still closes.
        if (GetComponent<BannerAdHandler>() is { } banner) banner.HideBaner();
        else Debug.LogError("BannerAdHandler Not Found");
        if (profilePanel != null)
        {
            var panel = profilePanel;
            // Stops an opening tween that is still running, so that two tweens do not pull the
            // scale in opposite directions.
            Tween.Cancel(panel);
            // The objects are switched off in the completion step, since doing it at once would
            // hide the shrinking.
            Tween.Scale(panel, Vector3.Zero, OpenTime).SetEase(Ease.InBack).SetOnComplete(() =>
            {
                shadow?.SetActive(false);
                panel.SetActive(false);
            });
        }
        // Done at once, not when the tween ends, so a Show during the closing registers its own
        // event again. The handler drops its latest event, so this popup's must be the newest one;
        // if the popup was not open, the flag leaves other events alone.
        if (isProfileackBtnEnabled) BackButtonHandler.Instance.RemoveLatestEvent();
        isProfileackBtnEnabled = false;
    }

    public void SetInbox(bool shouldShowInbox)
    {
        Debug.Log("SetInbox : " + shouldShowInbox);
        inboxButton?.SetActive(shouldShowInbox);
    }

    /// <summary>A name of 16 or more characters shows as its first 13 and "..".</summary>
    public static string ShortName(string? name) =>
        name is null ? "" : name.Length >= 16 ? name[..13] + ".." : name;

    /// <summary>Wins over matches as a whole percentage, computed in 32-bit floating point (29 of 100 is 29, not 28).</summary>
    public static int WinRate(int gamesWon, int totalMatchesPlayed)
    {
        // No matches gives 0, which also avoids a division by zero.
        if (totalMatchesPlayed <= 0) return 0;
        float ratio = gamesWon / (float)totalMatchesPlayed;
        float percent = ratio * 100f;
        // The cast drops the fraction and does not round: 2 wins of 3 give 66.67 and show as 66.
        return (int)percent;
    }

    /// <summary>
    /// Writes one set of figures into the widgets, for Show and for ProfileUpdateCallback. It
    /// neither opens nor closes the popup, and a widget that is null is skipped, so a partly built
    /// popup works too.
    /// </summary>
    public void SetProfileData(PlayerStats stats)
    {
        // Keeps the number format the same whatever the device's language.
        var inv = CultureInfo.InvariantCulture;
        if (profilePic != null) profilePic.sprite = stats.PlayerProfileImage;
        if (nameText != null) nameText.text = ShortName(stats.DisplayName);
        if (levelText != null) levelText.text = stats.level.ToString(inv);
        // The progress is a percentage and the fill runs from 0 to 1: 45 becomes 0.45.
        if (levelProgressImage != null) levelProgressImage.fillAmount = stats.levelPrecentProgress * 0.01f;
        if (fbFriendsCountText != null) fbFriendsCountText.text = "";
        // What the figures lack (an opponent's id, a country not given) is left out, not shown as a placeholder.
        if (idText != null)
        {
            idText.text = stats.HasPlayerGSID ? stats.playerGSID : "";
            idText.gameObject.SetActive(stats.HasPlayerGSID);
        }
        if (totalEarningsText != null) totalEarningsText.text = stats.totalEarnings.ToString(inv);
        if (bestGlobalRankText != null) bestGlobalRankText.text = stats.bestGlobalRank.ToString(inv);
        // A country of only spaces counts as none; the label and the flag are then both hidden.
        bool hasCountry = !string.IsNullOrWhiteSpace(stats.Country);
        countryText?.SetKeyOrText(CountryFlags.NameKey(stats.Country), stats.Country);
        countryText?.gameObject.SetActive(hasCountry);
        if (countryImage != null)
        {
            countryImage.sprite = CountryFlags.Get(stats.Country);
            countryImage.gameObject.SetActive(hasCountry);
        }
        // Shown as wins over matches, for example "12/40"; the two-player and four-player rows use
        // the same form.
        if (gamesWonText != null) gamesWonText.text = stats.gamesWon.ToString(inv) + "/" + stats.totalMatchesPlayed.ToString(inv);
        if (winRateText != null) winRateText.text = WinRate(stats.gamesWon, stats.totalMatchesPlayed).ToString(inv) + "%";
        if (currentWinStreakText != null) currentWinStreakText.text = stats.currentWinStreak.ToString(inv);
        if (bestwinStreakText != null) bestwinStreakText.text = stats.bestWinStreak.ToString(inv);
        if (twoPlayerWinsText != null) twoPlayerWinsText.text = stats.twoplayerWins.ToString(inv) + "/" + stats.totalTwoPlayerMatches.ToString(inv);
        if (fourPlayerWinsText != null) fourPlayerWinsText.text = stats.fourplayerWins.ToString(inv) + "/" + stats.totalFourPlayerMatches.ToString(inv);
    }

    /// <summary>The account details came: the local figures are refreshed, whether the popup is still open or not.</summary>
    public void ProfileUpdateCallback(AccountDetailsResponse response)
    {
        // On an error, or on a reply without script data, the method returns before it changes a
        // figure, so the popup keeps what Show drew.
        if (response.HasErrors)
        {
            Debug.LogError("The account details could not be fetched: " + response.Errors?.ToJsonString());
            return;
        }
        if (response.ScriptData is not { } script)
        {
            Debug.LogError("The account details came without their figures");
            return;
        }
        // The script data is turned back into text so that it can be read into the typed class; if
        // that yields null, the stored figures stay.
        var data = GameJson.Deserialize<PlayerProfileData>(script.ToJsonString(), "account details");
        if (data is null) return;
        // Only the level, earnings, rank and match figures are taken over. The reply's id,
        // country, XP and picture id are not copied, so the popup goes on showing the stored id,
        // country and picture.
        var s = playerStatsSO;
        s.level = data.LEVEL;
        s.levelPrecentProgress = data.LEVEL_PROGRESS;
        s.totalEarnings = data.TOTAL_EARNINGS;
        s.bestGlobalRank = data.BEST_GLOBAL_RANK;
        s.gamesWon = data.GAMES_WON;
        s.totalMatchesPlayed = data.TOTAL_MATCHES_PLAYED;
        s.currentWinStreak = data.CURRENT_WIN_STREAK;
        s.bestWinStreak = data.BEST_WIN_STREAK;
        s.twoplayerWins = data.TWO_PLAYER_WINS;
        s.totalTwoPlayerMatches = data.TOTAL_TWO_PLAYER_MATCHES;
        s.fourplayerWins = data.FOUR_PLAYER_WINS;
        s.totalFourPlayerMatches = data.TOTAL_FOUR_PLAYER_MATCHES;
        // Only a popup still alive redraws; the figures are stored either way.
        if (this != null) SetProfileData(s);
    }

    public void OnFriendsLBClicked()
    {
        SoundManager.Instance?.playBtnSound();
        if (HasLeaderboards()) Leaderboard.LeaderBoardHandler.OpenFriends();
    }

    /// <summary>Makes sure the social-network adapter is there.</summary>
    public void CheckLogOut() => _ = FacebookManager.Instance;

    /// <summary>The script data of the account-details reply.</summary>
    [Serializable]
    public class PlayerProfileData
    {
        /// <summary>
        /// 64-bit, so a total above 2,147,483,647 still fits; the counts below are 32-bit.
        /// </summary>
        public long TOTAL_EARNINGS { get; set; }
        public int TOTAL_FOUR_PLAYER_MATCHES { get; set; }
        public int HIGHSTACKID { get; set; }
        public int TWO_PLAYER_WINS { get; set; }
        public string? PLAYER_GS_ID { get; set; }
        public int LEVEL { get; set; }
        public int ACTIVEMATCHID { get; set; }
        public int ACTIVESLABID { get; set; }
        public int LEVEL_PROGRESS { get; set; }
        public int FOUR_PLAYER_WINS { get; set; }
        public int BEST_GLOBAL_RANK { get; set; }
        public string? COUNTRY { get; set; }
        public int BEST_WIN_STREAK { get; set; }
        public int XP { get; set; }
        public int CURRENT_WIN_STREAK { get; set; }
        public int TOTAL_TWO_PLAYER_MATCHES { get; set; }
        public int GAMES_WON { get; set; }
        public int TOTAL_MATCHES_PLAYED { get; set; }
        public int TOTALHSMATCHWON { get; set; }
        public string? PROFILE_IMAGE_ID { get; set; }
    }

    /// <summary>Builds the popup in the theme under <paramref name="parent"/> (a canvas), closed.</summary>
    public static PlayerProfileUI Create(Transform parent, PlayerStats? local = null)
    {
        var (root, dim, panel) = UiTheme.CreateModalPanel(nameof(PlayerProfileUI), parent, Vector2.Zero, new Vector2(940, 1500));
        // The theme's modal panel must contain "TitleBar/Title" and "Body"; the null-forgiving
        // marks check nothing, so a renamed child fails here with a null reference.
        panel.Find("TitleBar/Title")!.GetComponent<Text>()!.localizationKey = "key_profile_title";
        var body = panel.Find("Body")!;
        var ui = root.gameObject.AddComponent<PlayerProfileUI>();
        // Must sit on the same object as the popup, because Show and HideProfile look it up with
        // GetComponent.
        root.gameObject.AddComponent<BannerAdHandler>();
        // With null the popup keeps PlayerStats.Shared from the field's initial value.
        if (local is not null) ui.playerStatsSO = local;
        ui.shadow = dim.gameObject;
        ui.profilePanel = panel.gameObject;

        // Picture, name, level and id across the top.
        var pic = UiTheme.CreateIcon("ProfilePic", body, null, new Vector2(-290, 480), new Vector2(240, 240), preserveAspect: true);
        ui.profilePic = pic;
        var name = UiTheme.CreateLabel("Name", body, "", TypeSizes.Heading, Palette.TextDark, bold: true);
        name.rectTransform.anchoredPosition = Vector2.Zero;
        Place(name.rectTransform, new Vector2(130, 560), new Vector2(560, 80));
        name.resizeTextForBestFit = true;
        ui.nameText = name;

        var lvLabel = UiTheme.CreateLabel("LevelLabel", body, "", TypeSizes.Caption, Palette.TextMuted, bold: true);
        Place(lvLabel.rectTransform, new Vector2(-105, 480), new Vector2(90, 56));
        lvLabel.localizationKey = "key_level_short";
        lvLabel.resizeTextForBestFit = true;
        var level = UiTheme.CreateLabel("Level", body, "1", TypeSizes.Heading - 8, Palette.Gold, bold: true);
        Place(level.rectTransform, new Vector2(10, 480), new Vector2(120, 60));
        ui.levelText = level;
        var track = UiTheme.CreateRect("LevelProgress", body, new Vector2(130, 410), new Vector2(560, 40));
        var trackImg = track.gameObject.AddComponent<Image>();
        trackImg.sprite = ThemeSprites.BarTrack;
        trackImg.type = ImageType.Sliced;
        var fillRt = GameObject.CreateWithRect("Fill", track).rectTransform!;
        // Inset by 4 on each side, so the track stays visible as a rim around the gold.
        fillRt.Stretch(4, 4, 4, 4);
        var fill = fillRt.gameObject.AddComponent<Image>();
        // A plain gold band: a shaped sprite would be squeezed by the fill.
        fill.color = Palette.Gold;
        // Filled mode makes the fillAmount set in SetProfileData cut the band, here from one side
        // to the other.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.raycastTarget = false;
        ui.levelProgressImage = fill;

        var id = UiTheme.CreateLabel("PlayerId", body, "", TypeSizes.Caption, Palette.TextMuted);
        Place(id.rectTransform, new Vector2(130, 350), new Vector2(560, 50));
        id.resizeTextForBestFit = true;
        ui.idText = id;

        var flag = UiTheme.CreateIcon("CountryFlag", body, null, new Vector2(-340, 250), new Vector2(120, 80));
        ui.countryImage = flag;
        var country = UiTheme.CreateLabel("Country", body, "", TypeSizes.Body, Palette.TextDark, bold: true);
        Place(country.rectTransform, new Vector2(60, 250), new Vector2(640, 70));
        ui.countryText = country;

        // The figures, one row each.
        string[] keys =
        {
            "key_total_earnings", "key_best_global_rank", "key_games_won", "key_win_rate", "key_current_win_streak",
            "key_best_win_streak", "key_two_player_wins", "key_four_player_wins",
        };
        // Holds the value labels in the order of the keys; the assignments after the loop go by
        // index, so a key that is moved or inserted must be matched there.
        var values = new Text[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            // Row 0 sits at 140 and row 7 at 140 - 7 * 92 = -504; the step of 92 leaves 12 between
            // rows 80 high. A ninth row would land at -596, on top of the friends button at -610.
            float y = 140 - i * 92;
            var row = UiTheme.CreateRect("Row" + i, body, new Vector2(0, y), new Vector2(820, 80));
            var bg = row.gameObject.AddComponent<Image>();
            bg.sprite = ThemeSprites.Field;
            bg.type = ImageType.Sliced;
            bg.raycastTarget = false;
            var label = UiTheme.CreateLabel("Label", row, "", TypeSizes.Caption + 2, Palette.TextMuted);
            // In a row 820 wide this ends at 820 - 300 = 520, just where the value label begins,
            // so long translations shrink and do not run into the figure.
            label.rectTransform.Stretch(30, 0, 300, 0);
            label.localizationKey = keys[i];
            label.resizeTextForBestFit = true;
            var value = UiTheme.CreateLabel("Value", row, "0", TypeSizes.Body, Palette.TextDark, bold: true, TextAnchor.MiddleRight);
            value.rectTransform.Stretch(520, 0, 30, 0);
            value.resizeTextForBestFit = true;
            values[i] = value;
        }
        ui.totalEarningsText = values[0];
        ui.bestGlobalRankText = values[1];
        ui.gamesWonText = values[2];
        ui.winRateText = values[3];
        ui.currentWinStreakText = values[4];
        ui.bestwinStreakText = values[5];
        ui.twoPlayerWinsText = values[6];
        ui.fourPlayerWinsText = values[7];

        var friends = UiTheme.CreateButton(FriendsButtonName, body, "", ButtonStyle.Secondary, new Vector2(0, -610), new Vector2(620, 130));
        if (friends.GetComponentInChildren<Text>() is { } fl) fl.localizationKey = "key_friends_leaderboard";
        friends.onClick.AddListener(ui.OnFriendsLBClicked);
        ui.fbFriendsBtn = friends;
        var count = UiTheme.CreateLabel("FriendsCount", friends.transform, "", TypeSizes.Caption, Palette.TextLight, bold: true, TextAnchor.MiddleRight);
        count.rectTransform.Stretch(0, 0, 40, 0);
        ui.fbFriendsCountText = count;

        // Wired to Hide and not to HideProfile, so this button ends the analytics screen just as
        // the back button does.
        UiTheme.CreateCloseButton(panel, CloseButtonName).onClick.AddListener(ui.Hide);
        return ui;
    }

    /// <summary>
    /// Puts both anchors at the parent's centre, which makes the position an offset from that
    /// centre and sizeDelta the real size; with anchors apart, sizeDelta would be added to the span
    /// between them.
    /// </summary>
    private static void Place(RectTransform rt, Vector2 position, Vector2 size)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
    }
}
