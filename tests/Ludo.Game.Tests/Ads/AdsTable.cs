/*
 * Builds the JSON text of ad priority tables for tests: Of turns network rows into parallel
 * columns, and Supersonic calls it with a single row.
 */
using System.Text.Json.Nodes;

namespace Ludo.Game.Tests.Ads;

/// <summary>Priority tables in the content store's shape, one row per network.</summary>
internal static class AdsTable
{
    public static string Of(params (string name, int priority, int ram, string os)[] rows)
    {
        // Index i of a column belongs to row i: rows FACEBOOK 0 and SUPERSONIC 3 give names
        // [FACEBOOK, SUPERSONIC] and priorities [0, 3].
        JsonArray Column<T>(Func<(string name, int priority, int ram, string os), T> pick) =>
            new(rows.Select(r => (JsonNode?)JsonValue.Create(pick(r))).ToArray());
        // Android and iOS columns get the same values, so a table reads alike for either platform.
        var item = new JsonObject
        {
            ["_NetworkName"] = Column(r => r.name),
            ["_PriorityAndroid"] = Column(r => r.priority),
            ["_PriorityiOS"] = Column(r => r.priority),
            ["_AndroidRam"] = Column(r => r.ram),
            ["_iOSRam"] = Column(r => r.ram),
            ["_AndroidOS"] = Column(r => r.os),
            ["_iOSOS"] = Column(r => r.os),
            ["_CountryName"] = "ALL",
        };
        return new JsonObject { ["Items"] = new JsonArray(item) }.ToJsonString();
    }

    /// <summary>One SUPERSONIC row.</summary>
    public static string Supersonic(int priority = 1, int ram = 1024, string os = "5.0") => Of(("SUPERSONIC", priority, ram, os));
}
