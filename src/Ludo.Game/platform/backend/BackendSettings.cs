using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Platform.Backend;

/// <summary>
/// The backend client's settings: the environment, its API key and secret, and the preview flag,
/// which must be in place before the connection is switched on. The four key and secret pairs are
/// configuration shipped with the build (<see cref="FileName"/> in the built-in folder), never
/// literals in the code, and are never written to a log.
/// </summary>
public sealed class BackendSettings
{
    public const string FileName = "BackendEnvironments.json";

    /// <summary>The keys of the settings file: one pair each for DEV, QA and LIVE, one shared by both stores.</summary>
    public const string DevKey = "DEV", QaKey = "QA", LiveKey = "LIVE", StoreKey = "STORE";

    public static BackendSettings Current { get; private set; } = new();

    static BackendSettings() => EngineLoop.RunStarted += static () => Current = new();

    private Dictionary<string, BackendCredential>? _pairs;
    private Enviroment _environment;

    public string ApiKey { get; private set; } = "";
    public string ApiSecret { get; private set; } = "";
    public bool previewServer { get; set; }

    /// <summary>Stores the environment and loads its pair; a value outside the list is only stored.</summary>
    public Enviroment _Enviroment
    {
        get => _environment;
        set
        {
            _environment = value;
            var key = value switch
            {
                Enviroment.DEV => DevKey,
                Enviroment.QA => QaKey,
                Enviroment.LIVE => LiveKey,
                Enviroment.STORE_ANDROID or Enviroment.STORE_IOS => StoreKey,
                _ => null,
            };
            if (key is null) return;
            var pair = Pairs().GetValueOrDefault(key);
            if (pair is null) Debug.LogWarning($"{FileName} has no API key and secret for {key}");
            ApiSecret = pair?.apiSecret ?? "";
            ApiKey = pair?.apiKey ?? "";
        }
    }

    private Dictionary<string, BackendCredential> Pairs()
    {
        if (_pairs is not null) return _pairs;
        var path = Path.Combine(Application.streamingAssetsPath, FileName);
        string? text = null;
        try
        {
            if (File.Exists(path)) text = File.ReadAllText(path);
            else Debug.LogWarning($"No backend settings file {FileName}: the environments have no API keys");
        }
        catch (IOException e)
        {
            Debug.LogError($"The backend settings file {FileName} could not be read ({e.Message})");
        }
        catch (UnauthorizedAccessException e)
        {
            Debug.LogError($"The backend settings file {FileName} could not be read ({e.Message})");
        }
        _pairs = text is null ? new() : GameJson.Deserialize<Dictionary<string, BackendCredential>>(text, FileName) ?? new();
        return _pairs;
    }
}
