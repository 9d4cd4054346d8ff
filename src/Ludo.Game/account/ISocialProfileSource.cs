using Ludo.Engine;

namespace Ludo.Game.Account;

/// <summary>What the wallet and profile need of the social-network adapter: is a user signed in, and their first name and picture.</summary>
public interface ISocialProfileSource
{
    bool IsLoggedIn { get; }

    string? FirstName { get; }

    /// <summary>The profile picture, or null while it has not loaded.</summary>
    Sprite? ProfilePicture { get; }
}
