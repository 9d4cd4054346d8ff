namespace Ludo.Rules;

/// <summary>The kinds of board squares; the numbers are the ones the server sends in a layout.</summary>
public enum TileType
{
    NORMAL = 0,
    PLAYER1 = 1,
    PLAYER2 = 2,
    PLAYER3 = 3,
    PLAYER4 = 4,
    FINISH = 5,
    SAFE = 6,
    RESET = 7,
    CHANCE = 8,
    MOVEFRONT = 9,
    MOVEBACK = 10,
    TELEPORTPLAYER1IN = 11,
    TELEPORTPLAYER2IN = 12,
    TELEPORTPLAYER3IN = 13,
    TELEPORTPLAYER4IN = 14,
    TELEPORTPLAYER1OUT = 15,
    TELEPORTPLAYER2OUT = 16,
    TELEPORTPLAYER3OUT = 17,
    TELEPORTPLAYER4OUT = 18,
}
