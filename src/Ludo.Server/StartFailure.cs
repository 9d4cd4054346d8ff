namespace Ludo.Server;

/// <summary>Why a server did not start; the stand-alone program exits with the number.</summary>
public enum StartFailure
{
    /// <summary>The data file fails its integrity check, or is not a database at all.</summary>
    DataDamaged = 3,

    /// <summary>The data file was written by a newer server, whose schema this one does not know.</summary>
    DataNewer = 4,

    /// <summary>Another server owns the data folder, or held the data file locked for longer than this one would wait.</summary>
    DataInUse = 5,

    /// <summary>The data folder or file cannot be created, opened or written.</summary>
    DataUnusable = 6,

    /// <summary>An address to listen on cannot be bound (in use, or not this machine's).</summary>
    AddressUnavailable = 7,
}
