using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>
/// Frees the art of the scene being left when the next one is nearly loaded: the lobby's atlases before
/// a match, the career boards' art before the lobby; then every unreferenced asset and the garbage.
/// </summary>
public class UnloadTexture : KeptSingleton<UnloadTexture>
{
    private static readonly string[] LobbyLeavesBehind = { "VrD_LOGO", "-CarrerBoards-" };

    private static readonly string[] MatchLeavesBehind =
    {
        "-2P4PAtlas-", "SpinWheelAtlas", "NewLeaderboardAtlas", "New LobbyScreen Assets", "NewStoreAtlas", "Offline - Mode_Panel", "GiftBox",
    };

    /// <summary>Textures collected for freeing.</summary>
    public List<Texture2D> toDelete = new();

    /// <summary>The textures found in memory by the collection in progress (emptied once it is done).</summary>
    public Texture2D[] allResText = Array.Empty<Texture2D>();

    public static UnloadTexture? Instance => RegisteredOrFound();

    public static UnloadTexture Create() => new GameObject(nameof(UnloadTexture)).AddComponent<UnloadTexture>();

    /// <summary>Frees the art that the scene <paramref name="name"/> (the one being loaded) no longer needs.</summary>
    public void RemoveTexture(string name)
    {
        var patterns = name switch
        {
            "Lobby" => LobbyLeavesBehind,
            "MatchBoard" => MatchLeavesBehind,
            _ => Array.Empty<string>(),
        };
        if (patterns.Length > 0)
        {
            allResText = Resources.FindTextures();
            foreach (var t in allResText)
                if (patterns.Any(p => t.name.Contains(p, StringComparison.Ordinal)) && !toDelete.Contains(t)) toDelete.Add(t);
        }
        foreach (var t in toDelete) DestroyImmediate(t);
        toDelete.Clear();
        // Holding every texture found would make them all look used to the unloading below.
        allResText = Array.Empty<Texture2D>();
        Resources.UnloadUnusedAssets();
        // In the background: a blocking full collection held the scene change for 5 to 20 ms (the embedded
        // server's heap is in the same process).
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Default, blocking: false);
    }
}
