/*
 * Turns one pushed player list into a complete pre-match view: UpdateUI fills the owner's slot,
 * then the participants' slots, the location, the prize and the markers that depend on the head
 * count. PrivateModeHandler calls it for each list it receives, also while the screen is hidden,
 * so a run has to overwrite what the previous list left. SetSlot fills one player's widgets, and
 * OnSelectPegColor hands the chosen colour to MatchMaking. The prize and the location also go to
 * PlayerPrefs, where they outlive the screen.
 */
using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Lobby.Career;

namespace Ludo.Game.Lobby.Private;

/// <summary>
/// The pre-match screen, between the table's match being found and the match scene: the final line-up,
/// the winner's prize and the peg-colour choice. Every player list fills it ahead, so it is ready when shown.
/// </summary>
public class PMPrematchUI : Behaviour
{
    public const string CurrentMatchRewardKey = "Current_Match_Reward";

    public Image?[] PlayerDisplayImage = new Image?[4];
    public Text?[] PlayerDisplayName_Text = new Text?[4];
    public Text?[] PlayerLevel_Text = new Text?[4];
    public GameObject?[] PlayerLevel_GO = new GameObject?[4];
    public Transform? PlayerContainer;
    public Text? RewardCost;
    public GameObject?[] PegHeilightObj = new GameObject?[4];
    public Text? LocationDisplayName;
    public Sprite? PlayerDisplayDefaultImage;
    public GameObject?[] JoinedPlayers = Array.Empty<GameObject?>();
    public GameObject?[] vfxCoinsObjs = Array.Empty<GameObject?>();

    public AssetBundleHandler? assetBundleHandler;

    /// <summary>The art entry that shows a board's location; the handler sets it.</summary>
    public Func<int, AssetDataFromBundle?> artFor = static _ => null;

    /// <summary>
    /// The boards must be the ones for the table's player count, since the prize is read from them;
    /// GS_Event picks that list by the number seated. A null info changes nothing.
    /// </summary>
    public void UpdateUI(PM_PlayersInfo? info, IReadOnlyList<AssetDataFromBundle> locations, IReadOnlyList<Career.Board> boards)
    {
        if (info is null) return;
        SetSlot(0, info.OwnerDisplayName, info.OwnerScriptData);

        // The prize and the art come from the board of the table's location (else the list's first).
        var board = boards.FirstOrDefault(b => b?.location == info.LocationID) ?? boards.FirstOrDefault();
        var art = artFor(board?.location ?? info.LocationID);
        if (LocationDisplayName != null)
        {
            Fonts.Instance?.ApplyTo(LocationDisplayName);
            // LocationID counts from zero: without named art, location 2 appears as number 3 in
            // the fallback name.
            LocationDisplayName.text = CreateMatchUI.LocationName(art, info.LocationID);
        }
        // All rows go off first, so a list with fewer participants leaves no row of a departed
        // player showing.
        if (PlayerContainer != null)
            for (int i = 0; i < PlayerContainer.childCount; i++) PlayerContainer.GetChild(i).gameObject.SetActive(false);

        var offers = board?.PM_MultiEntryReward;
        // EntryCostID is an index into the offers, and only the first reward entry is used. With
        // an index out of range or no rewards, both the label and the stored prize keep their
        // earlier value.
        if (offers is not null && info.EntryCostID >= 0 && info.EntryCostID < offers.Count
            && offers[info.EntryCostID]?.reward is { Count: > 0 } rewards && rewards[0] is { } first)
        {
            var prize = first.coins.ToString(CultureInfo.InvariantCulture);
            PlayerPrefs.SetString(CurrentMatchRewardKey, prize);
            if (RewardCost != null) RewardCost.text = prize;
        }
        else Debug.LogWarning("Private table: no prize for location " + info.LocationID + " entry " + info.EntryCostID + "; the prize shown stays");

        var seated = info.Seated;
        for (int i = 0; i < seated.Count; i++)
        {
            if (PlayerContainer != null && i < PlayerContainer.childCount) PlayerContainer.GetChild(i).gameObject.SetActive(true);
            // Slot 0 is the owner's, so participant i fills slot i + 1, while the container's
            // child i has no such offset. With four slots, participant 3 would need slot 4 and is
            // skipped.
            if (i + 1 < PlayerDisplayName_Text.Length) SetSlot(i + 1, seated[i].ParticipantDisplayName, seated[i].ScriptData);
        }
        // Runs the full selection, so every list sets colour 0 and plays the button sound.
        OnSelectPegColor(0);

        int n = seated.Count;
        for (int i = 0; i < JoinedPlayers.Length; i++) JoinedPlayers[i]?.SetActive(i < n);
        // Unlike JoinedPlayers, which fills up with the count, at most one coin effect is on: two
        // participants light joined objects 0 and 1 but only effect 1, and none light nothing.
        for (int i = 0; i < vfxCoinsObjs.Length; i++) vfxCoinsObjs[i]?.SetActive(n >= 1 && i == n - 1);

        PlayerPrefs.SetInt(GameKeys.CurrentLocationId, info.LocationID);
        if ((assetBundleHandler ??= AssetBundleHandler.instance) is { } bundles) bundles.currentLocationId = info.LocationID;
    }

    /// <summary>
    /// UpdateUI checks a participant's slot against the name array alone, so the other three arrays
    /// must be at least as long. Missing script data shows level 0.
    /// </summary>
    private void SetSlot(int slot, string? name, PlayerScriptData? data)
    {
        if (PlayerDisplayName_Text[slot] is { } label) label.text = name ?? "";
        if (PlayerDisplayImage[slot] is { } image)
        {
            image.sprite = ShareMatchUI.Picture(data?.PROFILE_IMAGE_DATA, PlayerDisplayDefaultImage);
            image.gameObject.SetActive(true);
        }
        if (PlayerLevel_Text[slot] is { } level) level.text = (data?.LEVEL ?? 0).ToString(CultureInfo.InvariantCulture);
        PlayerLevel_GO[slot]?.SetActive(true);
    }

    public void OnSelectPegColor(int colour)
    {
        Debug.Log("OnSelectPegColor   " + colour.ToString(CultureInfo.InvariantCulture));
        SoundManager.Instance?.playBtnSound();
        foreach (var h in PegHeilightObj) h?.SetActive(false);
        if (colour >= 0 && colour < PegHeilightObj.Length) PegHeilightObj[colour]?.SetActive(true);
        // With the four default highlights, a colour outside 0 to 3 only clears them and leaves
        // MatchMaking's colour as it was.
        if (colour is >= 0 and <= 3) MatchMaking.Launch().SetPegColor((PlayerColor)colour);
    }

    /// <summary>Keeps the colour for the next match without showing it.</summary>
    public void SetPegColor(int colour) => PlayerPrefs.SetInt(GameKeys.LAST_MATCH_COLOR, colour);
}
