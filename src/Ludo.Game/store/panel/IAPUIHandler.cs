/*
 * Routes every tab request, whether from a button click or a direct call, through ShowStore, which
 * resets the shared layout, hides the old tab, lights the new button and has that tab's handler
 * build its content. The handlers, images and manager are wired from outside by StorePanel.Create,
 * and a null one is skipped. currentTab links one call to the next: it decides whether a request
 * does any work and which handler gets hidden.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Store.Chat;
using Ludo.Game.Store.Dice;

namespace Ludo.Game.Store.Panel;

/// <summary>
/// The store panel's tab switch: shows one of the four tab panels and highlights its button. While the
/// store is closed <see cref="currentTab"/> is NONE, so every opening builds its tab afresh; asking for
/// the tab already shown only lays the panel out again.
/// </summary>
public class IAPUIHandler : Behaviour
{
    public const float LayoutDelay = 0.1f;

    public IAPProductsData iapProductsData = IAPProductsData.Shared;
    public DiceStoreUIHandler? diceStoreHandler;
    public ResourceUIHandler? resourceUIHandler;
    public EmojiUIHandler? emojiUIHandler;
    public ChatTextUIHandler? chatTextUIHandler;

    public Image? resourceTab, diceTab, emotesTab, chatTab;
    public Image? resourceBorder, diceBorder, emotesBorder, chatBorder;

    public Color bgHighlightColor = Color.FromHex("#FFC107");
    public Color borderHighlightColor = Color.white;
    public Color bgNormalColor = Color.FromHex("#5E35B1");
    public Color borderNormalColor = Color.FromHex("#3A1F7A");

    /// <summary>
    /// ShowStore only moves this on to a real tab, so whatever closes the store has to put it back
    /// to NONE. Left at DICE, say, a reopening on DICE would return early and build nothing.
    /// </summary>
    public StoreTab currentTab = StoreTab.NONE;

    /// <summary>The store whose layout the panel follows.</summary>
    public IAP_Manager? manager;

    public void ShowStore(StoreTab tab)
    {
        Debug.Log("ShowStore");
        ApplyStandardLayout();
        // TICKETS never matches here, because ShowStore records it as RESOURCES. Asking for
        // tickets while the resources tab shows therefore rebuilds that tab and scrolls it to the
        // ticket section.
        if (tab == currentTab) return;
        // Must run before currentTab changes, since it reads that field to know which handler to
        // hide.
        CloseCurrentTab();
        switch (tab)
        {
            case StoreTab.RESOURCES:
            case StoreTab.TICKETS:
                HandleTabHighlight(StoreTab.RESOURCES);
                resourceUIHandler?.SetUpResourcesPanel(tab == StoreTab.TICKETS);
                // The ticket view is the resources tab scrolled: its own button is RESOURCES.
                currentTab = StoreTab.RESOURCES;
                break;
            case StoreTab.DICE:
                HandleTabHighlight(StoreTab.DICE);
                diceStoreHandler?.SetUpDicePanel();
                currentTab = StoreTab.DICE;
                break;
            case StoreTab.EMOTES:
                HandleTabHighlight(StoreTab.EMOTES);
                currentTab = StoreTab.EMOTES;
                emojiUIHandler?.SetUpEmojiPanel();
                break;
            case StoreTab.CHAT:
                HandleTabHighlight(StoreTab.CHAT);
                currentTab = StoreTab.CHAT;
                chatTextUIHandler?.SetUpChatPanel();
                break;
        }
    }

    /// <summary>
    /// Works in two steps: the body returns to its default height at once, keeping its X, and the
    /// offer parts are switched off after LayoutDelay.
    /// </summary>
    private void ApplyStandardLayout()
    {
        if (manager == null) return;
        if (manager.bodyTransform is { } body)
            body.anchoredPosition = new Vector2(body.anchoredPosition.X, manager.bodyRectPositionYDefault);
        // The local copy ties the delayed callback to the manager seen now, even if the field is
        // reassigned meanwhile.
        var store = manager;
        Invoke(nameof(ApplyStandardLayout), () =>
        {
            foreach (var area in store.mUIShopAlignment) area?.OfferStatus(false);
            store.offerPanel?.SetActive(false);
        }, LayoutDelay);
    }

    /// <summary>
    /// Hides content only; currentTab and the button colours stay as they are for the caller to
    /// update.
    /// </summary>
    public void CloseCurrentTab()
    {
        switch (currentTab)
        {
            // With no tab on record, any of the four could still be visible, so all are hidden.
            case StoreTab.NONE:
                resourceUIHandler?.Hide();
                diceStoreHandler?.Hide();
                emojiUIHandler?.Hide();
                chatTextUIHandler?.Hide();
                break;
            case StoreTab.RESOURCES:
            case StoreTab.TICKETS:
                resourceUIHandler?.Hide();
                break;
            case StoreTab.DICE:
                diceStoreHandler?.Hide();
                break;
            case StoreTab.EMOTES:
                emojiUIHandler?.Hide();
                break;
            case StoreTab.CHAT:
                chatTextUIHandler?.Hide();
                break;
        }
    }

    public void HandleTabHighlight(StoreTab tab)
    {
        // Resetting all four first means the previously lit button need not be known.
        foreach (var bg in new[] { resourceTab, diceTab, emotesTab, chatTab })
            if (bg != null) bg.color = bgNormalColor;
        foreach (var border in new[] { resourceBorder, diceBorder, emotesBorder, chatBorder })
            if (border != null) border.color = borderNormalColor;
        // NONE falls to the null pair, leaving all buttons in normal colours, which is how
        // StorePanel.Create starts the panel.
        var (face, edge) = tab switch
        {
            StoreTab.RESOURCES or StoreTab.TICKETS => (resourceTab, resourceBorder),
            StoreTab.DICE => (diceTab, diceBorder),
            StoreTab.EMOTES => (emotesTab, emotesBorder),
            StoreTab.CHAT => (chatTab, chatBorder),
            _ => (null, null),
        };
        if (face != null) face.color = bgHighlightColor;
        if (edge != null) edge.color = borderHighlightColor;
    }

    public void OnResourcesTabClicked()
    {
        Debug.Log("OnResourcesTabClicked");
        SoundManager.Instance?.playBtnSound();
        ShowStore(StoreTab.RESOURCES);
    }

    public void OnDiceTabClicked()
    {
        SoundManager.Instance?.playBtnSound();
        ShowStore(StoreTab.DICE);
    }

    public void OnEmotesTabClicked()
    {
        SoundManager.Instance?.playBtnSound();
        ShowStore(StoreTab.EMOTES);
    }

    public void OnChatTabClicked()
    {
        SoundManager.Instance?.playBtnSound();
        ShowStore(StoreTab.CHAT);
    }
}
