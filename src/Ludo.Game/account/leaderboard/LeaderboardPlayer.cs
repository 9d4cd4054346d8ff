using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Account.Leaderboard;

/// <summary>
/// One row of the leaderboard: rank (a medal for places 1 to 3), name, level, total earnings, country
/// flag and, when asked, the profile picture.
/// </summary>
public class LeaderboardPlayer : Behaviour
{
    public const int NameLimit = 13;
    public const string RankHiddenText = "-";

    /// <summary>The player's own row: a soft green of the seats' palette (pure green glares beside the other rows).</summary>
    public static readonly Color MyRowColor = Palette.Lighten(Palette.Green, 0.55f);

    public Color _firstThreePlayer = Color.FromHex("#FFE9A8");
    public Color _otherPlayers = Color.white;
    public Text? Name_Text;
    public Text? Lvl_Text;
    public Text? Rank_Text;
    public Text? Earning_Text;
    public Image? SpecialRankImg;
    public Image? PlayerBG;
    public Image? profilePic;
    public Image? CountryFlag;

    /// <summary>The picture this row decoded itself; it goes with the row.</summary>
    private Texture2D? _decoded;

    /// <summary>
    /// Fills the row. <paramref name="playerBGSprite"/> is taken and not used. A rank of 0 or below
    /// (one the backend did not give) shows no medal and "-".
    /// </summary>
    public void ConfigurePlayer(bool leaderboardWithImage, LBPLAYERLIST? _LB_PLAYER, Datum LBPlayer, Sprite[]? playerBGSprite,
        Sprite[] rankIconSprite, bool isMyPlayer)
    {
        if (Name_Text != null) Name_Text.text = ShortName(LBPlayer.userName);
        if (Lvl_Text != null) Lvl_Text.text = "Lvl : " + (_LB_PLAYER?.scriptData?.LEVEL ?? 0).ToString(CultureInfo.InvariantCulture);
        if (leaderboardWithImage && profilePic != null)
        {
            FreeDecoded();
            var picture = PictureLimits.SpriteFromBase64(_LB_PLAYER?.scriptData?.PROFILE_IMAGE_DATA, "LeaderboardPicture");
            _decoded = picture?.texture;
            profilePic.sprite = picture ?? ProfileImageHandler.GetSprite("");
        }
        if (Earning_Text != null) Earning_Text.text = FormatingUtility.minifyLong(LBPlayer.totalEarnings);

        int rank = LBPlayer.rank;
        if (rank is >= 1 and <= 3 && rank <= rankIconSprite.Length)
        {
            if (SpecialRankImg != null)
            {
                SpecialRankImg.gameObject.SetActive(true);
                SpecialRankImg.sprite = rankIconSprite[rank - 1];
            }
            if (PlayerBG != null) PlayerBG.color = _firstThreePlayer;
        }
        else
        {
            if (Rank_Text != null) Rank_Text.text = rank >= 1 ? rank.ToString(CultureInfo.InvariantCulture) : RankHiddenText;
            SpecialRankImg?.gameObject.SetActive(false);
            if (PlayerBG != null) PlayerBG.color = isMyPlayer ? MyRowColor : _otherPlayers;
        }

        if (CountryFlag != null) CountryFlag.sprite = LeaderboardSprites.CountryFlag(LBPlayer.country);
    }

    /// <summary>The name as a row shows it: over 13 characters cut to 11 and "..", in upper case.</summary>
    public static string ShortName(string? name)
    {
        name ??= "";
        if (name.Length > NameLimit)
        {
            // Never half a character made of two code units.
            int keep = char.IsHighSurrogate(name[10]) ? 10 : 11;
            name = name[..keep] + "..";
        }
        return name.ToUpper(CultureInfo.CurrentCulture);
    }

    protected override void OnDestroy() => FreeDecoded();

    private void FreeDecoded()
    {
        if (_decoded is not null) Destroy(_decoded);
        _decoded = null;
    }
}
