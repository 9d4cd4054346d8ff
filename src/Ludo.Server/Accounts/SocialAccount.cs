namespace Ludo.Server.Accounts;

/// <summary>An account of the local social-account provider.</summary>
public sealed record SocialAccount(string Id, string Name)
{
    /// <summary>The first word of the name, as a profile's first name.</summary>
    public string FirstName => Name.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries) is [var first, ..] ? first : Name;

    /// <summary>What follows the first word; empty for a one-word name.</summary>
    public string LastName => Name.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries) is [_, var rest] ? rest.Trim() : "";
}
