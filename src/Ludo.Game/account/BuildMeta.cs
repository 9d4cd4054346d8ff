using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Platform;

namespace Ludo.Game.Account;

/// <summary>
/// Describes the running build: its type (which picks the backend environment and its credentials),
/// the preview state, logging, and whether the remote environment switch may move it. One instance,
/// kept across scene loads; builds other than LIVE show their type in the top-left corner. Its
/// configured values come from the program's build info, and every change goes back there so that
/// the readers of <see cref="BuildInfo.Current"/> follow.
/// </summary>
public class BuildMeta : Behaviour
{
    public const string LabelName = "BuildTypeLabel";

    /// <summary>The label's rectangle in the 720 x 1280 reference it was laid out for.</summary>
    public static readonly Vector2 ReferenceSize = new(720, 1280);

    public BuildType buildType = BuildType.DEV;
    public BuildPreview buildPreview = BuildPreview.Live;
    public bool enableLog = true;
    public bool DebugBuild;

    public static BuildMeta? instance;

    static BuildMeta() => EngineLoop.RunStarted += static () =>
    {
        instance = null;
        Debug.logEnabled = true;
    };

    private Text? _label;

    /// <summary>The build meta of this run, configured from the program's build info.</summary>
    public static BuildMeta Create()
    {
        var build = BuildInfo.Current;
        var go = new GameObject(nameof(BuildMeta));
        go.SetActive(false);
        var meta = go.AddComponent<BuildMeta>();
        meta.buildType = BuildInfo.Parse(build.BuildType) ?? BuildType.DEV;
        meta.buildPreview = build.IsPreview ? BuildPreview.Preview : BuildPreview.Live;
        meta.DebugBuild = build.IsDebugBuild;
        meta.enableLog = !build.IsLive;
        go.SetActive(true);
        return meta;
    }

    protected override void Awake()
    {
        if (instance == null)
        {
            instance = this;
            DontDestroyOnLoad(gameObject);
            CreateLabel();
        }
        else
        {
            Destroy(gameObject);
        }
        // A second copy still applies its own configuration once before it is gone.
        SetBuildType(buildType, buildPreview == BuildPreview.Preview);
    }

    protected override void Start()
    {
        Debug.logEnabled = enableLog;
        Debug.Log("<color=green>DeviceID: " + SystemInfo.deviceUniqueIdentifier + "</color>");
    }

    public void SetBuildType(BuildType aType, bool isPreview)
    {
        buildType = aType;
        ApplySettings(isPreview);
        buildPreview = isPreview ? BuildPreview.Preview : BuildPreview.Live;
        if (Enum.IsDefined(aType) && ReferenceEquals(instance, this)) BuildInfo.Current.SetBuildType(aType, isPreview);
        RefreshLabel();
    }

    public BuildType GetBuildType() => buildType;

    public bool IsDebugBuild() => DebugBuild;

    public void ApplySettings(bool isPreview)
    {
        Enviroment? env = buildType switch
        {
            BuildType.DEV => Enviroment.DEV,
            BuildType.QA => Enviroment.QA,
            BuildType.LIVE => Enviroment.LIVE,
            BuildType.STORE_iOS => Enviroment.STORE_IOS,
            BuildType.STORE_Android => Enviroment.STORE_ANDROID,
            _ => null,
        };
        if (env is { } e)
        {
            BackendSettings.Current._Enviroment = e;
            BackendSettings.Current.previewServer = isPreview;
        }
        Debug.logEnabled = buildType != BuildType.LIVE;
    }

    /// <summary>The label's text: the build type and the preview state; none for LIVE.</summary>
    public string? LabelText => buildType == BuildType.LIVE ? null : buildType + " " + buildPreview;

    private void CreateLabel()
    {
        var canvasGo = GameObject.CreateWithRect("BuildTypeCanvas", transform);
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = ReferenceSize;
        scaler.matchWidthOrHeight = 0.5f;
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortingOrder = short.MaxValue;
        // Small and tight in the corner: in a wide window the scenes' top buttons start a few pixels below the edge.
        _label = Foundation.Theme.UiTheme.CreateLabel(LabelName, canvasGo.transform, "", 15, Color.white, alignment: TextAnchor.UpperLeft);
        var rt = _label.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(6, -3);
        rt.sizeDelta = new Vector2(100, 100);
        _label.raycastTarget = false;
        RefreshLabel();
    }

    private void RefreshLabel()
    {
        if (_label == null) return;
        _label.text = LabelText ?? "";
        _label.gameObject.SetActive(LabelText is not null);
    }
}
