using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>A button's component that shows a fixed warning toast.</summary>
public class HandleToast : Behaviour
{
    public const string Message = "You cannot go back  at this stage!";

    public void OnClickShowToast() => ShowToast.Instance?.ShowToastOnUiThread(Message);
}
