using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>Preference keys of the sound settings.</summary>
public class PrefKeys : Behaviour
{
    public const string IsMusic = "IsBg";
    public const string IsSfx = "IsSFX";
    public const string IsAmbience = "IsAmbience";
}
