/*
 * Supplies the client's shared send path with a type name and a typed reader for the reply, adding
 * no fields to the message.
 */
using System.Text.Json.Nodes;

namespace Ludo.Game.Platform.Backend;

/// <summary>Asks for the player's account details.</summary>
public sealed class AccountDetailsRequest : BackendRequest<AccountDetailsResponse>
{
    internal override string Type => "AccountDetailsRequest";

    internal override void Write(JsonObject m) { }

    internal override AccountDetailsResponse Read(JsonObject reply, string json) => new(reply, json);
}
