using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Store.Referral;

/// <summary>The refer-and-earn panel: the refer-and-earn screen and the list of referred players.</summary>
public class UIReferralManager : Behaviour
{
    public UIReferAndEarn? referPanel;
    public UIReferredPlayers? referedPlayersPanel;
    public PlayerStats? PlayerStartsObj;
    public List<IReferralScreen> referralScreens = new();

    private PlayerStats Stats => PlayerStartsObj ?? PlayerStats.Shared;

    protected override void Awake()
    {
        if (referPanel != null)
        {
            referPanel.OnClickButton = OnUIReferPanelButtonActions;
            referralScreens.Add(referPanel);
        }
        if (referedPlayersPanel != null)
        {
            referedPlayersPanel.Init(OnUIRefferedPlayersButtonActions);
            referralScreens.Add(referedPlayersPanel);
        }
    }

    protected override void OnDisable() => ReferralManager.OnConfigReceived -= ConfigReceived;

    public void Open()
    {
        // The back key closes the panel rather than reaching the lobby's quit popup under it.
        if (!gameObject.activeSelf) BackButtonHandler.Instance.AddBackbuttonEvent(CloseByBackKey);
        gameObject.SetActive(true);
        ReferralManager.OnConfigReceived -= ConfigReceived;
        ReferralManager.OnConfigReceived += ConfigReceived;
        ActivityIndicator.Instance?.Active();
        ReferralManager.Instance.GetConfig();
        ShowScreen(eReferralScreenType.ReferAndEarn);
    }

    public void ShowScreen(eReferralScreenType type)
    {
        foreach (var screen in referralScreens)
        {
            if (screen.GetReferralScreenType() == type) screen.Open();
            else screen.Close();
        }
    }

    private void ConfigReceived(ReferralConfig? config)
    {
        if (this == null) return;
        if (config is not null) referPanel?.UpdateUI(config);
        ActivityIndicator.Instance?.DeActive();
    }

    private void OnUIReferPanelButtonActions(string button)
    {
        switch (button)
        {
            case "claim":
                ActivityIndicator.Instance?.Active();
                ReferralManager.Instance.OnClaimReward((type, amount) =>
                {
                    // The server has paid the same amount into its wallet.
                    if (type == ReferralManager.eRewardType.Gems) Stats.gems += amount;
                    else if (type == ReferralManager.eRewardType.Coins) Stats.coins += amount;
                    ActivityIndicator.Instance?.DeActive();
                });
                break;
            case "refer":
                ReferralManager.Instance.ShareReferralLink();
                break;
            case "contest":
                break;
            case "LBrefer":
                ActivityIndicator.Instance?.Active();
                ReferralManager.Instance.GetRefferedDetails(info =>
                {
                    if (this != null && info is not null && referedPlayersPanel != null)
                    {
                        referedPlayersPanel.UpdateUI(info);
                        ShowScreen(eReferralScreenType.ReferredPlayers);
                    }
                    ActivityIndicator.Instance?.DeActive();
                });
                break;
            case "close":
                BackButtonHandler.Instance.RemoveEvent(CloseByBackKey);
                ShowScreen(eReferralScreenType.None);
                ActivityIndicator.Instance?.DeActive();
                gameObject.SetActive(false);
                break;
        }
    }

    // From the referred players the back key goes back to the refer screen, as the list's close button does.
    private void CloseByBackKey()
    {
        if (referedPlayersPanel != null && referedPlayersPanel.gameObject.activeSelf) OnUIRefferedPlayersButtonActions("close");
        else OnUIReferPanelButtonActions("close");
    }

    private void OnUIRefferedPlayersButtonActions(string button)
    {
        if (button == "close") ShowScreen(eReferralScreenType.ReferAndEarn);
    }

    /// <summary>The size of both screens, as designed.</summary>
    public static readonly Vector2 PanelSize = new(900, 1100);

    // A label placed by its centre at its own size (a theme label fills its parent).
    private static void Place(Text label, Vector2 position, Vector2 size)
    {
        var rt = label.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
    }

    /// <summary>Builds the panel in the theme under <paramref name="parent"/> (a canvas), closed.</summary>
    public static UIReferralManager Create(Transform parent)
    {
        var root = GameObject.CreateWithRect(nameof(UIReferralManager), parent).rectTransform!;
        root.Stretch();
        root.gameObject.SetActive(false);
        // A wide window is lower than the panels: they shrink, centred, until they are whole in it.
        root.gameObject.AddComponent<FitToReference>().referenceSize = UiTheme.RoomFor(Vector2.Zero, PanelSize);
        UiTheme.CreateModalDim(root);

        // The refer-and-earn screen.
        var refer = UiTheme.CreatePanel("ReferAndEarn", root, Vector2.Zero, PanelSize, title: "");
        if (refer.Find("TitleBar/Title")?.GetComponent<Text>() is { } title) title.localizationKey = "key_refer_and_earn";
        var body = refer.Find("Body") ?? refer;
        var screen = refer.gameObject.AddComponent<UIReferAndEarn>();
        screen.txtTotalReferrals = UiTheme.CreateLabel("TotalReferrals", body, "", TypeSizes.Heading, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        Place(screen.txtTotalReferrals, new Vector2(0, 330), new Vector2(760, 90));
        screen.fillBar = UiTheme.CreateFillBar("Progress", body, new Vector2(0, 200), new Vector2(700, 50), 0);
        screen.txtReferralProgression = UiTheme.CreateLabel("Progression", body, "", TypeSizes.Body, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        Place(screen.txtReferralProgression, new Vector2(0, 120), new Vector2(400, 70));
        screen.CoinIcon = ThemeSprites.Coin;
        screen.GemIcon = ThemeSprites.Gem;
        screen.IconRewardType = UiTheme.CreateIcon("RewardIcon", body, ThemeSprites.Coin, new Vector2(-80, -10), new Vector2(130, 130));
        screen.txtRewardCount = UiTheme.CreateLabel("RewardCount", body, "", TypeSizes.Heading, Palette.TextDark, bold: true, TextAnchor.MiddleLeft);
        // Just right of the icon, the pair about the panel's middle.
        Place(screen.txtRewardCount, new Vector2(110, -10), new Vector2(220, 90));
        screen.btnRefer = UiTheme.CreateButton("ReferButton", body, "", ButtonStyle.Primary, new Vector2(0, -200), new Vector2(520, 140));
        screen.btnRefer.GetComponentInChildren<Text>()!.localizationKey = "key_refer";
        screen.btnClaim = UiTheme.CreateButton("ClaimButton", body, "", ButtonStyle.Reward, new Vector2(0, -200), new Vector2(520, 140));
        screen.btnClaim.GetComponentInChildren<Text>()!.localizationKey = "key_claim";
        screen.btnClaim.gameObject.SetActive(false);
        var list = UiTheme.CreateButton("ReferredButton", body, "", ButtonStyle.Secondary, new Vector2(0, -370), new Vector2(520, 130));
        list.GetComponentInChildren<Text>()!.localizationKey = "key_referred_players";
        screen.btnClaim.onClick.AddListener(() => screen.OnClickButton?.Invoke("claim"));
        screen.btnRefer.onClick.AddListener(() => screen.OnClickButton?.Invoke("refer"));
        list.onClick.AddListener(() => screen.OnClickButton?.Invoke("LBrefer"));
        UiTheme.CreateCloseButton(refer).onClick.AddListener(() => screen.OnClickButton?.Invoke("close"));

        // The referred players.
        var players = UiTheme.CreatePanel("ReferredPlayers", root, Vector2.Zero, PanelSize, title: "");
        if (players.Find("TitleBar/Title")?.GetComponent<Text>() is { } listTitle) listTitle.localizationKey = "key_referred_players";
        var listBody = players.Find("Body") ?? players;
        var playersScreen = players.gameObject.AddComponent<UIReferredPlayers>();
        // Rows go into a scroll list: a long list stays inside the panel.
        var scroll = UiTheme.CreateScrollList("List", listBody, Vector2.Zero, Vector2.Zero);
        scroll.GetComponent<RectTransform>()!.Stretch(30, 40, 30, 30);
        var template = UiTheme.CreateRect("RowTemplate", scroll.content!, Vector2.Zero, new Vector2(760, 100));
        template.anchorMin = template.anchorMax = new Vector2(0.5f, 1);
        var element = template.gameObject.AddComponent<UIReferredPlayerElement>();
        element.txtSno = UiTheme.CreateLabel("Sno", template, "", TypeSizes.Body, Palette.TextDark, bold: true, TextAnchor.MiddleLeft);
        element.txtSno.rectTransform.Stretch(20, 0, 640, 0);
        element.txtPlayerName = UiTheme.CreateLabel("Name", template, "", TypeSizes.Body, Palette.TextDark, alignment: TextAnchor.MiddleLeft);
        element.txtPlayerName.rectTransform.Stretch(140, 0, 20, 0);
        template.gameObject.SetActive(false);
        playersScreen.UIElement = element;
        UiTheme.CreateCloseButton(players).onClick.AddListener(() => playersScreen.OnClickButton?.Invoke("close"));
        players.gameObject.SetActive(false);

        var manager = root.gameObject.AddComponent<UIReferralManager>();
        manager.referPanel = screen;
        manager.referedPlayersPanel = playersScreen;
        return manager;
    }
}
