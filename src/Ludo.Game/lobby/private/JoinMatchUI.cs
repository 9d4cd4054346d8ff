using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Lobby.Private;

/// <summary>
/// The join screen: the player types a table's code and joins, or closes back to the create screen. The
/// typed text goes to the handler as it stands; the server checks it. On the desktop typing, Backspace and
/// paste work as in any text field (a phone's on-screen keyboard needs no guarding here).
/// </summary>
public class JoinMatchUI : Behaviour
{
    public const string EnterValidTokenKey = "key_pm_enter_valid_token";

    public InputField? tokenInputField;
    public string inputTokenID = "";
    public Action<string>? OnJoinClicked;
    public Action? OnCloseClicked;
    public Text? ErrorMsg;
    public GameObject? EnterCodeTxt;

    public void Init(Action<string> join, Action close)
    {
        OnJoinClicked = join;
        OnCloseClicked = close;
        if (ErrorMsg != null) ErrorMsg.text = "";
        inputTokenID = "";
        if (tokenInputField != null) tokenInputField.text = "";
        EnterCodeTxt?.SetActive(true);
    }

    protected override void OnEnable()
    {
        ErrorMsg?.gameObject.SetActive(false);
        BackButtonHandler.Instance.AddBackbuttonEvent(OnCloseBtnClicked);
        tokenInputField?.ActivateInputField();
    }

    // The screen's back action goes with it: one left behind would leave a table from the create screen later.
    protected override void OnDisable() => BackButtonHandler.Instance.RemoveEvent(OnCloseBtnClicked);

    public void OnChangedValue(string text) => inputTokenID = text;

    public void OnJoinBtnClicked()
    {
        inputTokenID = tokenInputField?.text ?? inputTokenID;
        if (inputTokenID.Length == 0)
        {
            ShowErrorMsg(Localization.Translate(EnterValidTokenKey));
            return;
        }
        OnJoinClicked?.Invoke(inputTokenID);
    }

    public void ShowErrorMsg(string text)
    {
        if (ErrorMsg != null)
        {
            ErrorMsg.gameObject.SetActive(true);
            ErrorMsg.text = text;
        }
        EnterCodeTxt?.SetActive(false);
    }

    public void OnCloseBtnClicked()
    {
        BackButtonHandler.Instance.RemoveEvent(OnCloseBtnClicked);
        OnCloseClicked?.Invoke();
    }
}
