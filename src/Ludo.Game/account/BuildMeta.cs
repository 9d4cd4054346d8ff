using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.Backend;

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

    /// <summary>The 720 x 1280 reference the label was laid out for.</summary>
    public static readonly Vector2 ReferenceSize = new(720, 1280);

    /// <summary>The label's rectangle (x, y from the top-left corner, width, height) in reference units.</summary>
    public static readonly Rect LabelReferenceRect = new(10, 10, 100, 100);

    /// <summary>The label's text size in reference units.</summary>
    public const float LabelReferenceFontSize = 15f;

    /// <summary>The smallest text size the label is drawn at, in window pixels.</summary>
    public const int LabelMinFontSize = 10;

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
    private int _laidOutFor = -1;

    /// <summary>The scale from the reference to the window of the last <see cref="AutoResize"/> (x and y apart).</summary>
    public Vector2 GuiScale { get; private set; } = Vector2.One;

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

    // The label follows the window every frame it is shown, as an immediate-mode pass would.
    protected override void Update()
    {
        if (_label == null || !_label.gameObject.activeSelf) return;
        int key = Screen.width * 65536 + Screen.height;
        if (key == _laidOutFor) return;
        _laidOutFor = key;
        AutoResize((int)ReferenceSize.X, (int)ReferenceSize.Y);
    }

    /// <summary>
    /// Scales the label from a reference of <paramref name="screenWidth"/> x <paramref name="screenHeight"/>
    /// to the window: its place and size by the width and height ratios apart, its text size by the
    /// height ratio as a scaled text would be. The letters keep their shape and never drop below
    /// <see cref="LabelMinFontSize"/> (a wide window's height ratio would make them unreadable).
    /// </summary>
    public void AutoResize(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return;
        var scale = new Vector2(Screen.width / (float)screenWidth, Screen.height / (float)screenHeight);
        GuiScale = scale;
        if (_label == null) return;
        var r = LabelReferenceRect;
        var rt = _label.rectTransform;
        rt.anchoredPosition = new Vector2(r.x * scale.X, -r.y * scale.Y);
        rt.sizeDelta = new Vector2(r.width * scale.X, r.height * scale.Y);
        _label.fontSize = Math.Max(LabelMinFontSize, (int)MathF.Round(LabelReferenceFontSize * scale.Y, MidpointRounding.AwayFromZero));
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
        // A canvas in window pixels: AutoResize does the scaling from the reference.
        var canvasGo = GameObject.CreateWithRect("BuildTypeCanvas", transform);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortingOrder = short.MaxValue;
        _label = Foundation.Theme.UiTheme.CreateLabel(LabelName, canvasGo.transform, "", (int)LabelReferenceFontSize, Color.white, alignment: TextAnchor.UpperLeft);
        var rt = _label.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        _label.raycastTarget = false;
        AutoResize((int)ReferenceSize.X, (int)ReferenceSize.Y);
        RefreshLabel();
    }

    private void RefreshLabel()
    {
        if (_label == null) return;
        _label.text = LabelText ?? "";
        _label.gameObject.SetActive(LabelText is not null);
    }
}
