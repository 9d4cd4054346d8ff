/*
 * Checks how a build's type and preview flag decide the backend environment, its credentials,
 * logging and the corner label. The tests start a headless host, put a known BuildInfo.Current in
 * place through ServiceOverride where they need one, then drive BuildMeta and read back
 * BackendSettings.Current, BuildInfo.Current and Debug.logEnabled. Those are static and shared, so
 * host and override are held by using declarations that end with the test, the override first.
 * Where a component needs its fields set before it wakes, it is added to an inactive object that
 * is activated afterwards.
 */
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Tests.Account;

public class BuildMetaTests
{
    /// <summary>
    /// Reads the expected pair straight from the settings file, so the tests compare
    /// BackendSettings with the file and not with itself. A missing section or field throws here.
    /// </summary>
    private static (string key, string secret) Pair(string name)
    {
        var file = JsonNode.Parse(File.ReadAllText(Path.Combine(Application.streamingAssetsPath, BackendSettings.FileName)))!;
        return (file[name]!["apiKey"]!.GetValue<string>(), file[name]!["apiSecret"]!.GetValue<string>());
    }

    [Theory]
    [InlineData(BuildType.DEV, Enviroment.DEV, "DEV")]
    [InlineData(BuildType.QA, Enviroment.QA, "QA")]
    [InlineData(BuildType.LIVE, Enviroment.LIVE, "LIVE")]
    [InlineData(BuildType.STORE_Android, Enviroment.STORE_ANDROID, "STORE")]
    [InlineData(BuildType.STORE_iOS, Enviroment.STORE_IOS, "STORE")]
    public void Each_build_type_sets_its_environment_by_name_and_that_environments_credentials(BuildType type, Enviroment env, string pair)
    {
        using var host = HeadlessHost.Start();
        // Starting from DEV means that in the other four rows the final BuildInfo.Current check
        // can pass only if SetBuildType changed it.
        using var build = ServiceOverride.Of(() => BuildInfo.Current, BuildInfo.Of("DEV"));
        var meta = BuildMeta.Create();
        meta.SetBuildType(type, isPreview: true);

        var settings = BackendSettings.Current;
        Assert.Equal(env, settings._Enviroment);
        Assert.True(settings.previewServer);
        Assert.Equal(Pair(pair), (settings.ApiKey, settings.ApiSecret));
        // The equality above would accept whatever text the file holds, so the shape is checked
        // too: one letter, six digits and five letters or digits make 12 characters.
        Assert.Matches("^[A-Za-z][0-9]{6}[A-Za-z0-9]{5}$", settings.ApiKey);
        Assert.Matches("^[A-Za-z0-9]{32}$", settings.ApiSecret);
        Assert.Equal(type.ToString(), BuildInfo.Current.BuildType);
        // Only LIVE silences the log; the two store types keep it on.
        Assert.Equal(type != BuildType.LIVE, Debug.logEnabled);
        Assert.DoesNotContain(host.Log, l => l.text.Contains(settings.ApiKey) || l.text.Contains(settings.ApiSecret));
    }

    [Fact]
    public void The_four_pairs_differ_but_both_stores_share_one()
    {
        using var host = HeadlessHost.Start();
        var keys = new[] { "DEV", "QA", "LIVE", "STORE" }.Select(Pair).ToList();
        // Tuples compare by value, so two pairs count as different when either the key or the
        // secret differs.
        Assert.Equal(4, keys.Distinct().Count());
        var s = BackendSettings.Current;
        s._Enviroment = Enviroment.STORE_ANDROID;
        // Copied before the next assignment, because the settings object is shared and changes in
        // place.
        var android = (s.ApiKey, s.ApiSecret);
        s._Enviroment = Enviroment.STORE_IOS;
        Assert.Equal(android, (s.ApiKey, s.ApiSecret));
        s._Enviroment = (Enviroment)9; // outside the list: stored, nothing loaded
        Assert.Equal((Enviroment)9, s._Enviroment);
        Assert.Equal(android, (s.ApiKey, s.ApiSecret));
    }

    [Fact]
    public void A_qa_preview_build_shows_its_label_until_the_switch_makes_it_live()
    {
        using var host = HeadlessHost.Start();
        using var build = ServiceOverride.Of(() => BuildInfo.Current, BuildInfo.Of("QA", isPreview: true));
        var meta = BuildMeta.Create();
        host.Step();
        var label = host.FindComponent<Text>(BuildMeta.LabelName)!;
        Assert.True(label.gameObject.activeInHierarchy);
        Assert.Equal("QA Preview", label.text);
        Assert.Equal(new System.Numerics.Vector2(0, 1), label.rectTransform.anchorMin);

        // The label is the type name plus Preview or Live. Clearing the preview flag alone does
        // not hide it, as DEV Live shows; LIVE without preview does.
        meta.SetBuildType(BuildType.DEV, false);
        Assert.Equal("DEV Live", label.text);
        meta.SetBuildType(BuildType.LIVE, false);
        Assert.False(label.gameObject.activeInHierarchy);
        Assert.Equal(BuildPreview.Live, meta.buildPreview);
        Assert.True(BuildInfo.Current.IsLive);
    }

    /// <summary>
    /// Place and size scale per axis from 720 x 1280: at 960 x 540, x is 10 * 960 / 720 = 13.33 and
    /// y is 10 * 540 / 1280 = 4.22. The text sizes fit 15 times the smaller scale, with 22.5 going
    /// up to 23 and nothing below 10.
    /// </summary>
    [Theory]
    // window, the label's place and size in it, its text size
    [InlineData(720, 1280, 10, 10, 100, 100, 15)]
    [InlineData(1080, 1920, 15, 15, 150, 150, 23)]
    [InlineData(540, 960, 7.5, 7.5, 75, 75, 11)]
    [InlineData(960, 540, 13.33, 4.22, 133.33, 42.19, 10)]
    [InlineData(1280, 720, 17.78, 5.62, 177.78, 56.25, 10)]
    public void The_label_takes_its_reference_place_and_size_scaled_to_the_window_and_follows_a_resize(int w, int h,
        float x, float y, float width, float height, int fontSize)
    {
        using var host = HeadlessHost.Start(720, 1280);
        using var build = ServiceOverride.Of(() => BuildInfo.Current, BuildInfo.Of("QA", isPreview: true));
        var meta = BuildMeta.Create();
        host.Step();
        host.Resize(w, h);
        host.Step();
        var label = host.FindComponent<Text>(BuildMeta.LabelName)!;
        var r = RectTransformUtility.ScreenRect(label.rectTransform);
        // MathF.Round takes halves to the even digit, which is why 5.625 is expected as 5.62.
        Assert.Equal((x, y, width, height), (MathF.Round(r.xMin, 2), MathF.Round(r.yMin, 2), MathF.Round(r.width, 2), MathF.Round(r.height, 2)));
        Assert.Equal(fontSize, label.fontSize);
        Assert.Equal(new System.Numerics.Vector2(w / 720f, h / 1280f), meta.GuiScale);
    }

    [Fact]
    public void At_start_logging_follows_enable_log_until_the_next_build_type_change()
    {
        using var host = HeadlessHost.Start();
        using var build = ServiceOverride.Of(() => BuildInfo.Current, BuildInfo.Of("LIVE"));
        var go = new GameObject("Meta");
        // Adding a component to an active object would wake it at once, before buildType and
        // enableLog are set.
        go.SetActive(false);
        var meta = go.AddComponent<BuildMeta>();
        meta.buildType = BuildType.LIVE;
        meta.enableLog = true;
        go.SetActive(true);
        Assert.False(Debug.logEnabled); // the LIVE rule at creation
        host.Step();
        Assert.True(Debug.logEnabled);  // enableLog at start
        meta.SetBuildType(BuildType.LIVE, false);
        Assert.False(Debug.logEnabled);
        host.Restart();
        Assert.True(Debug.logEnabled);
    }

    [Fact]
    public void A_second_build_meta_destroys_itself_after_applying_its_own_configuration_once()
    {
        using var host = HeadlessHost.Start();
        using var build = ServiceOverride.Of(() => BuildInfo.Current, BuildInfo.Of("DEV"));
        var first = BuildMeta.Create();
        var go = new GameObject("Second");
        go.SetActive(false);
        var second = go.AddComponent<BuildMeta>();
        second.buildType = BuildType.QA;
        second.buildPreview = BuildPreview.Preview;
        go.SetActive(true);
        // The duplicate is looked for after a frame has passed, which gives its destruction time
        // to take effect.
        host.Step();

        Assert.Same(first, BuildMeta.instance);
        Assert.False(EngineObject.IsAlive(go));
        // The discarded component's values stay in the backend settings, so environment and build
        // type differ here: QA against DEV.
        Assert.Equal((Enviroment.QA, true), (BackendSettings.Current._Enviroment, BackendSettings.Current.previewServer));
        Assert.Equal("DEV", BuildInfo.Current.BuildType); // the kept one's type stands for the readers
    }
}
