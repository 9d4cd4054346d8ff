using Ludo.Engine;

namespace Ludo.Game.Account;

/// <summary>Stands for the social-network adapter until one is connected: nobody is signed in.</summary>
public sealed class NoSocialProfile : ISocialProfileSource
{
    public static NoSocialProfile Instance { get; } = new();

    public bool IsLoggedIn => false;

    public string? FirstName => null;

    public Sprite? ProfilePicture => null;
}
