using Ludo.Engine;

namespace Ludo.Game.Foundation.Sound;

/// <summary>Preference keys of the sound settings.</summary>
public class PrefKeys : Behaviour
{
    public const string IsMusic = "IsBg";
    public const string IsSfx = "IsSFX";
    public const string IsAmbience = "IsAmbience";
}
