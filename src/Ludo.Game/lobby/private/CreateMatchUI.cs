using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Lobby.Career;

namespace Ludo.Game.Lobby.Private;

/// <summary>
/// The create screen: the player picks a location and an entry cost, then creates a table or goes to
/// joining one by its code. It holds no backend logic: the handler gives it the lists and the two actions.
/// </summary>
public class CreateMatchUI : Behaviour
{
    /// <summary>Shown for a location whose art has not arrived; its "{x}" is the location's number.</summary>
    public const string FallbackNameKey = "key_pm_location_default";

    public Text? EntryCost_Text;
    public Text? LocationName_Text;
    public Image? LocationImage;

    // The choice outlives the lobby scene (a match lies between two openings); a new run starts from the first.
    private static int s_keptLocation, s_keptCost;

    public int Current_LocationId = s_keptLocation;
    public int Current_EntryCostIndex = s_keptCost;
    public int plocationId;

    static CreateMatchUI() => EngineLoop.RunStarted += static () => (s_keptLocation, s_keptCost) = (0, 0);

    /// <summary>The handler's art list (shared, not copied).</summary>
    public List<AssetDataFromBundle> Locations = new();

    public List<Career.Board> TwoPlayerCareerBoard = new();

    /// <summary>The art entry that shows a board's location; the handler sets it (by the board's location).</summary>
    public Func<int, AssetDataFromBundle?> artFor;

    public Action? OnCreateClick;
    public Action? OnJoinWithCodeClick;

    public CreateMatchUI() => artFor = i => i >= 0 && i < Locations.Count ? Locations[i] : null;

    public void Init(Action create, Action joinWithCode, List<AssetDataFromBundle> locations)
    {
        OnCreateClick = create;
        OnJoinWithCodeClick = joinWithCode;
        Locations = locations;
    }

    protected override void OnEnable()
    {
        ShowChoice(Current_LocationId, Current_EntryCostIndex);
        LocalizationManager.LanguageChanged += OnLanguageChanged;
    }

    protected override void OnDisable() => LocalizationManager.LanguageChanged -= OnLanguageChanged;

    private void OnLanguageChanged() => ShowLocationName(plocationId);

    public void OnCreateBtnClick() => OnCreateClick?.Invoke();

    public void OnJoinBtnClick() => OnJoinWithCodeClick?.Invoke();

    // The locations on offer are the boards the server can make tables for.
    private int LocationCount => TwoPlayerCareerBoard.Count;

    private int CostCount(int location) =>
        location >= 0 && location < TwoPlayerCareerBoard.Count ? TwoPlayerCareerBoard[location]?.PM_MultiEntryReward?.Count ?? 0 : 0;

    public void NextLocation() => MoveLocation(+1);

    public void PreviousLocation() => MoveLocation(-1);

    private void MoveLocation(int step)
    {
        SoundManager.Instance?.playBtnSound();
        int count = LocationCount;
        if (count == 0) return;
        Current_LocationId = ((Current_LocationId + step) % count + count) % count;
        int costs = CostCount(Current_LocationId);
        if (Current_EntryCostIndex > costs - 1) Current_EntryCostIndex = Math.Max(0, costs - 1);
        Keep();
        ShowChoice(Current_LocationId, Current_EntryCostIndex);
    }

    public void NextCostValue()
    {
        SoundManager.Instance?.playBtnSound();
        Current_EntryCostIndex = Math.Min(Current_EntryCostIndex + 1, Math.Max(0, CostCount(Current_LocationId) - 1));
        Keep();
        ShowChoice(Current_LocationId, Current_EntryCostIndex);
    }

    public void PreviousCostValue()
    {
        SoundManager.Instance?.playBtnSound();
        Current_EntryCostIndex = Math.Max(0, Current_EntryCostIndex - 1);
        Keep();
        ShowChoice(Current_LocationId, Current_EntryCostIndex);
    }

    /// <summary>The chosen entry's coins, as digits ("" while there is no such entry).</summary>
    public string CurrentEntryCost() =>
        Cost(TwoPlayerCareerBoard, Current_LocationId, Current_EntryCostIndex) is { } coins ? coins.ToString(CultureInfo.InvariantCulture) : "";

    /// <summary>The coins of entry <paramref name="cost"/> of board <paramref name="location"/>; null outside the lists.</summary>
    public static int? Cost(IReadOnlyList<Career.Board>? boards, int location, int cost)
    {
        if (boards is null || location < 0 || location >= boards.Count) return null;
        var offers = boards[location]?.PM_MultiEntryReward;
        if (offers is null || cost < 0 || cost >= offers.Count) return null;
        return offers[cost]?.entryFee?.coins;
    }

    /// <summary>
    /// The boards on offer, as the configuration gives them; a kept choice that the new lists lack falls back
    /// into them, and the screen shows it at once when it is open.
    /// </summary>
    public void SetBoards(List<Career.Board> boards)
    {
        TwoPlayerCareerBoard = boards;
        Choose(Current_LocationId, Current_EntryCostIndex);
    }

    /// <summary>Makes a location and an entry cost the choice (fitted into the lists once they are known), kept for the next opening.</summary>
    public void Choose(int location, int cost)
    {
        if (LocationCount > 0)
        {
            location = location >= 0 && location < LocationCount ? location : 0;
            cost = Math.Clamp(cost, 0, Math.Max(0, CostCount(location) - 1));
        }
        (Current_LocationId, Current_EntryCostIndex) = (location, cost);
        Keep();
        if (isActiveAndEnabled) ShowChoice(location, cost);
    }

    private void Keep() => (s_keptLocation, s_keptCost) = (Current_LocationId, Current_EntryCostIndex);

    /// <summary>Redraws the labels for the choice; the screens' shared text setters leave a label alone outside the lists.</summary>
    public void ShowChoice(int location, int cost)
    {
        plocationId = location;
        ShowLocationName(location);
        if (EntryCost_Text != null && Cost(TwoPlayerCareerBoard, location, cost) is { } coins)
            EntryCost_Text.text = coins.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowLocationName(int location)
    {
        if (location < 0 || location >= LocationCount) return;
        var board = TwoPlayerCareerBoard[location];
        var art = artFor(board?.location ?? location);
        if (LocationName_Text != null)
        {
            Fonts.Instance?.ApplyTo(LocationName_Text);
            LocationName_Text.text = LocationName(art, location);
        }
        if (LocationImage != null) LocationImage.sprite = art?.LocationSprite ?? PrivateTableArt.Table;
    }

    /// <summary>The localised name of a location's art, or the numbered fallback when it has none.</summary>
    public static string LocationName(AssetDataFromBundle? art, int index) =>
        art is not null && art.NameKey.Length > 0
            ? Localization.Translate(art.NameKey)
            : Localization.Translate(FallbackNameKey).Replace("{x}", (index + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
}
