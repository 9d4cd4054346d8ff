namespace Ludo.Game.Platform.Analytics;

/// <summary>The attribution SDK: started with a developer key, named in-app events with text values, attribution call-backs by object name.</summary>
public interface IAttributionSdk
{
    void SetIsDebug(bool on);

    /// <summary>Starts the SDK; its call-backs go to the object named <paramref name="callbackObjectName"/>.</summary>
    void InitSdk(string devKey, string callbackObjectName);

    /// <summary>Asks for the install's conversion data, delivered to the object named <paramref name="objectName"/>.</summary>
    void GetConversionData(string objectName);

    void SendEvent(string eventName, IReadOnlyDictionary<string, string> values);
}
