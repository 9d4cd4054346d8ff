using Ludo.Server.Data;

namespace Ludo.Server.Accounts;

/// <summary>
/// The local social-account provider that stands in for a social network: accounts made by signing in
/// with a name, their access tokens (kept as hashes only, valid until signed out) and their friends,
/// who are the provider's other accounts. As the token validator it answers the backend's social
/// connect: a token proves the account it was issued to, and nothing else does.
/// </summary>
public sealed class LocalSocialAccounts : ISocialTokenValidator
{
    public const int MaxFriends = 100;

    private readonly Database _db;
    private readonly TimeProvider _time;

    public LocalSocialAccounts(Database db, TimeProvider? time = null)
    {
        _db = db;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>Makes an account with the cleaned name and returns it with its first access token; null for a name with nothing left.</summary>
    public (SocialAccount Account, string AccessToken)? SignIn(string? name)
    {
        name = DisplayNames.Clean(name);
        if (name.Length is 0 or > PlayerStore.MaxDisplayNameLength) return null;
        var account = new SocialAccount(SecureTokens.NewId(), name);
        string token = SecureTokens.NewToken();
        long now = _time.GetUtcNow().ToUnixTimeSeconds();
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO social_accounts (id, name, created_at) VALUES ($i, $n, $t)";
            cmd.Parameters.AddWithValue("$i", account.Id);
            cmd.Parameters.AddWithValue("$n", account.Name);
            cmd.Parameters.AddWithValue("$t", now);
            cmd.ExecuteNonQuery();
        }
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO social_tokens (token_hash, account_id, created_at) VALUES ($h, $i, $t)";
            cmd.Parameters.AddWithValue("$h", SecureTokens.Hash(token));
            cmd.Parameters.AddWithValue("$i", account.Id);
            cmd.Parameters.AddWithValue("$t", now);
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
        return (account, token);
    }

    /// <summary>The account whose live token this is; null for an unknown or signed-out one.</summary>
    public SocialAccount? Find(string? accessToken)
    {
        if (string.IsNullOrEmpty(accessToken)) return null;
        using var c = _db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT a.id, a.name FROM social_tokens t JOIN social_accounts a ON a.id = t.account_id WHERE t.token_hash = $h";
        cmd.Parameters.AddWithValue("$h", SecureTokens.Hash(accessToken));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new SocialAccount(r.GetString(0), r.GetString(1)) : null;
    }

    /// <summary>The provider's other accounts, by name, at most <see cref="MaxFriends"/>.</summary>
    public List<SocialAccount> Friends(SocialAccount of)
    {
        using var c = _db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, name FROM social_accounts WHERE id <> $i ORDER BY name, id LIMIT $n";
        cmd.Parameters.AddWithValue("$i", of.Id);
        cmd.Parameters.AddWithValue("$n", MaxFriends);
        using var r = cmd.ExecuteReader();
        var friends = new List<SocialAccount>();
        while (r.Read()) friends.Add(new SocialAccount(r.GetString(0), r.GetString(1)));
        return friends;
    }

    /// <summary>Ends the token: it proves nothing from now on. False when it was not live.</summary>
    public bool SignOut(string? accessToken)
    {
        if (string.IsNullOrEmpty(accessToken)) return false;
        using var c = _db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "DELETE FROM social_tokens WHERE token_hash = $h";
        cmd.Parameters.AddWithValue("$h", SecureTokens.Hash(accessToken));
        return cmd.ExecuteNonQuery() == 1;
    }

    public Task<SocialIdentity?> ValidateAsync(string accessToken, CancellationToken cancellationToken)
    {
        var account = Find(accessToken);
        return Task.FromResult(account is null ? null : new SocialIdentity(account.Id, account.Name));
    }
}
