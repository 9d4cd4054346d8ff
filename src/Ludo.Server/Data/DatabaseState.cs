namespace Ludo.Server.Data;

/// <summary>What the health check found the data file to be.</summary>
public enum DatabaseState
{
    Ok,

    /// <summary>Its pages fail the integrity check or SQLite called it corrupt; it stays so until a restart.</summary>
    Damaged,

    /// <summary>It could not be read just now (locked, gone, an I/O error); checked again next time.</summary>
    Unavailable,
}
