namespace Ludo.Engine;

/// <summary>
/// A language button of the localisation package: on a tap it makes its language current and raises
/// <see cref="OnUpdateLanguage"/>, which the language picker and the settings screen listen to.
/// </summary>
public class SetLanguage : Behaviour
{
    /// <summary>The button's language, by name or code.</summary>
    public string _Language = "";

    public static event Action? OnUpdateLanguage;

    /// <summary>Bound to the button's click.</summary>
    public void OnClick()
    {
        Debug.Log("OnClick ApplyLanguage");
        ApplyLanguage();
    }

    public void ApplyLanguage()
    {
        Debug.Log("in ApplyLanguage");
        if (!LocalizationManager.HasLanguage(_Language))
        {
            Debug.Log("not contain language");
            return;
        }
        Debug.Log("yes contain language");
        LocalizationManager.SetLanguage(_Language);
        if (OnUpdateLanguage is not null)
        {
            Debug.Log("<color=red>OnUpdateLanguage fire</color>");
            OnUpdateLanguage();
        }
        else
        {
            Debug.Log("<color=red>event not fires event was not register any where</color>");
        }
    }
}
