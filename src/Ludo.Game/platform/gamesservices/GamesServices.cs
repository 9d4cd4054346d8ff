namespace Ludo.Game.Platform.GamesServices;

/// <summary>The games service the program plugged in (the local stand-in by default); a process-wide service.</summary>
public static class GamesServices
{
    private static IGamesServices? s_current;

    public static IGamesServices Current
    {
        get => s_current ??= new LocalGamesServices();
        set => s_current = value;
    }
}
