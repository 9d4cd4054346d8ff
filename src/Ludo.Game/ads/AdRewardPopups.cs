using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;

namespace Ludo.Game.Ads;

/// <summary>What the lobby's reward videos share: their no-internet and quit popups and the music they mute.</summary>
internal static class AdRewardPopups
{
    /// <summary>
    /// The no-internet popup; its button hides it, takes its back action off and runs <paramref name="onOk"/>.
    /// The back key does the same, or, given <paramref name="onBack"/>, runs that instead and leaves the popup up.
    /// </summary>
    public static void ShowNoInternet(Action onOk, Action? onBack = null)
    {
        if (PopUpManager.Instance is not { } popups)
        {
            onOk();
            return;
        }
        Action? back = null;
        back = () =>
        {
            if (onBack is not null)
            {
                onBack();
                return;
            }
            BackButtonHandler.Instance.RemoveEvent(back!);
            popups.Hide();
            onOk();
        };
        BackButtonHandler.Instance.AddBackbuttonEvent(back);
        popups.ShowNoInternet("key_ok", _ =>
        {
            BackButtonHandler.Instance.RemoveEvent(back);
            popups.Hide();
            onOk();
        });
    }

    /// <summary>The quit question: yes quits the game, no hides it. False when one is already open.</summary>
    public static bool ShowQuit(Action closed)
    {
        if (PopUpManager.Instance is not { } popups) return false;
        popups.ShowQuitQuestion("key_quit_general_msg", value =>
        {
            if (value == 1) Application.Quit();
            else if (value == 2) popups.Hide();
            closed();
        });
        return true;
    }

    public static void RestoreMusic(ref bool mutedHere)
    {
        if (!mutedHere) return;
        mutedHere = false;
        SoundManager.Instance?.EnableMusic();
    }

    /// <summary>An in-house balance field: the amount this video paid of the currency and the balance after it.</summary>
    public static string Paid(long amount, long balance) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{amount}_{balance}");
}
