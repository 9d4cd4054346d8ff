using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;

namespace Ludo.Game.Lobby;

// The seats of the waiting screen: slot 0 is the local player, the others fill as opponents are found.
public partial class PlayerMatchScreen
{
    public const string LevelKey = "key_level_short";

    /// <summary>A name of at least <paramref name="from"/> characters cut to <paramref name="keep"/> and marked with <paramref name="mark"/>.</summary>
    public static string ShortName(string? name, int from, int keep, string mark)
    {
        name ??= "";
        return name.Length >= from ? name[..keep] + mark : name;
    }

    /// <summary>The local player's name: 16 characters or more shows its first 13 and "..".</summary>
    public static string LocalName(string? name) => ShortName(name, 16, 13, "..");

    /// <summary>An opponent of the two-seat layout: more than 10 characters shows the first 10 and "..".</summary>
    public static string TwoSeatName(string? name) => ShortName(name, 11, 10, "..");

    /// <summary>An opponent of the four-seat layout: more than 7 characters shows the first 7 and "...".</summary>
    public static string FourSeatName(string? name) => ShortName(name, 8, 7, "...");

    private static string LevelText(int level) =>
        Localization.Translate(LevelKey) + " " + level.ToString(CultureInfo.InvariantCulture);

    private void ResetSlots()
    {
        bool four = MaxPlayers == 4;
        if (MaxPlayers is not (2 or 4)) return;
        Four_PlayerMatchAnnim?.SetActive(four);
        Two_PlayerMatchAnnim?.SetActive(!four);
        // The badge sits between the two seats, or between the local seat and the row of three.
        if (matchMakingVFX?._vsImage?.transform is RectTransform vs) vs.anchoredPosition = new System.Numerics.Vector2(0, four ? 120 : 250);
        var pics = four ? FourPlayerMatchProfilePic : TwoPlayerMatchProfilePic;
        var names = four ? FourPlayerMatchProfile_Name : TwoPlayerMatchProfile_Name;
        var levels = four ? FourPlayerMatchProfile_Level : TwoPlayerMatchProfile_Level;
        for (int i = 1; i < pics.Count; i++) pics[i].gameObject.SetActive(false);
        for (int i = 1; i < names.Count; i++) names[i].text = SearchingName;
        for (int i = 1; i < levels.Count; i++) levels[i].transform.parent!.gameObject.SetActive(false);
        LoaderFor2p?.SetActive(true);
        foreach (var loader in LoaderPlayerFor4p) loader.SetActive(true);

        if (pics.Count > 0)
        {
            pics[0].sprite = playerStatsSobj.PlayerProfileImage;
            pics[0].gameObject.SetActive(true);
        }
        if (names.Count > 0) names[0].text = LocalName(playerStatsSobj.DisplayName);
        if (levels.Count > 0)
        {
            levels[0].text = LevelText(playerStatsSobj.level);
            levels[0].transform.parent!.gameObject.SetActive(true);
        }
    }

    private bool IsLocal(Participant p)
    {
        var me = playerStatsSobj.playerGSID;
        var gsId = p.scriptData?.PLAYER_GS_ID;
        if (!string.IsNullOrEmpty(gsId)) return string.Equals(gsId, me, StringComparison.OrdinalIgnoreCase);
        // A seat without the record's id is known by its participant id.
        return string.Equals(p.id, me, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Shows the opponents among <paramref name="participants"/>: all of them with two seats, the next empty slot only with four.</summary>
    public void SetPlayer(List<Participant> participants)
    {
        if (participants is null) return;
        var opponents = participants.Where(p => p is not null && !IsLocal(p)).ToList();
        if (MaxPlayers == 2)
        {
            for (int k = 0; k < opponents.Count && k + 1 < TwoPlayerMatchProfile_Name.Count; k++)
                Fill(k + 1, opponents[k], TwoPlayerMatchProfilePic, TwoPlayerMatchProfile_Name, TwoPlayerMatchProfile_Level, TwoSeatName(opponents[k].displayName));
        }
        else if (MaxPlayers == 4)
        {
            for (int k = 0; k < opponents.Count && k + 1 < FourPlayerMatchProfilePic.Count; k++)
            {
                if (FourPlayerMatchProfilePic[k + 1].gameObject.activeSelf) continue;
                Fill(k + 1, opponents[k], FourPlayerMatchProfilePic, FourPlayerMatchProfile_Name, FourPlayerMatchProfile_Level, FourSeatName(opponents[k].displayName));
                if (k < LoaderPlayerFor4p.Count) LoaderPlayerFor4p[k].SetActive(false);
                break;
            }
        }
    }

    private void Fill(int slot, Participant p, List<Image> pics, List<Text> names, List<Text> levels, string name)
    {
        if (slot < names.Count) names[slot].text = name;
        if (slot < levels.Count)
        {
            levels[slot].text = LevelText(p.scriptData?.LEVEL ?? 0);
            levels[slot].transform.parent!.gameObject.SetActive(true);
        }
        if (slot < pics.Count)
        {
            pics[slot].sprite = GetProfilePic(new ProfileImage { id = p.scriptData?.PROFILE_IMAGE_ID, imageData = p.scriptData?.PROFILE_IMAGE_DATA });
            pics[slot].gameObject.SetActive(true);
        }
    }

    /// <summary>The picture sent as Base64, else the stock picture of its id.</summary>
    public Sprite GetProfilePic(ProfileImage profile) =>
        ProfileImageHandler.GetSpriteFromBase64(profile?.imageData) ?? ProfileImageHandler.GetSprite(profile?.id);
}
