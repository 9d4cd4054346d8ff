using Ludo.Engine;

namespace Ludo.Game.Account;

/// <summary>One friend of the signed-in social user: id, name and picture (the default picture until theirs is there).</summary>
public record struct SocialFriend(string id, string name, Sprite? pic);
