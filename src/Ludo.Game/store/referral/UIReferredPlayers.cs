using System.Globalization;
using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Store.Referral;

/// <summary>The list of players who arrived through the player's link.</summary>
public class UIReferredPlayers : Behaviour, IReferralScreen
{
    public eReferralScreenType ReferralScreenType = eReferralScreenType.ReferredPlayers;
    public Action<string>? OnClickButton;
    public UIReferredPlayerElement? UIElement;
    public List<UIReferredPlayerElement> referredplayersList = new();

    public void Init(Action<string> onClick)
    {
        OnClickButton = onClick;
        Clear();
    }

    public void Open() => gameObject.SetActive(true);

    public void Close() => gameObject.SetActive(false);

    public eReferralScreenType GetReferralScreenType() => ReferralScreenType;

    public void UpdateUI(RefferalInfo info)
    {
        Clear();
        if (UIElement == null) return;
        var list = info.refferedList ?? [];
        for (int i = 0; i < list.Count; i++)
        {
            var row = GameObject.Instantiate(UIElement.gameObject, UIElement.transform.parent).GetComponent<UIReferredPlayerElement>()!;
            row.gameObject.SetActive(true);
            row.transform.localScale = Vector3.One;
            row.name = "Row" + i.ToString(CultureInfo.InvariantCulture);
            if (row.GetComponent<RectTransform>() is { } rt)
                rt.anchoredPosition = new Vector2(0, -(RowStep / 2 + Gap) - i * RowStep);
            if (row.txtSno != null) row.txtSno.text = (i + 1).ToString(CultureInfo.InvariantCulture);
            if (row.txtPlayerName != null) row.txtPlayerName.text = list[i]?.DisplayName ?? "";
            referredplayersList.Add(row);
        }
        // The rows' holder (a scroll list's content) grows to hold them all.
        if (UIElement.transform.parent is RectTransform content)
            content.sizeDelta = new Vector2(content.sizeDelta.X, 2 * Gap + list.Count * RowStep);
    }

    private const float RowStep = 120f, Gap = 10f;

    private void Clear()
    {
        foreach (var row in referredplayersList)
            if (row != null) Destroy(row.gameObject);
        referredplayersList.Clear();
    }
}
