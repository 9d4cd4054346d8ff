using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Platform;

namespace Ludo.Game.Tests.Account;

public class BuildMetaTests
{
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
        using var build = ServiceOverride.Of(() => BuildInfo.Current, BuildInfo.Of("DEV"));
        var meta = BuildMeta.Create();
        meta.SetBuildType(type, isPreview: true);

        var settings = BackendSettings.Current;
        Assert.Equal(env, settings._Enviroment);
        Assert.True(settings.previewServer);
        Assert.Equal(Pair(pair), (settings.ApiKey, settings.ApiSecret));
        Assert.Matches("^[A-Za-z][0-9]{6}[A-Za-z0-9]{5}$", settings.ApiKey);
        Assert.Matches("^[A-Za-z0-9]{32}$", settings.ApiSecret);
        Assert.Equal(type.ToString(), BuildInfo.Current.BuildType);
        Assert.Equal(type != BuildType.LIVE, Debug.logEnabled);
        Assert.DoesNotContain(host.Log, l => l.text.Contains(settings.ApiKey) || l.text.Contains(settings.ApiSecret));
    }

    [Fact]
    public void The_four_pairs_differ_but_both_stores_share_one()
    {
        using var host = HeadlessHost.Start();
        var keys = new[] { "DEV", "QA", "LIVE", "STORE" }.Select(Pair).ToList();
        Assert.Equal(4, keys.Distinct().Count());
        var s = BackendSettings.Current;
        s._Enviroment = Enviroment.STORE_ANDROID;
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
        var corner = label.rectTransform;
        Assert.Equal((new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(6, -3), new System.Numerics.Vector2(100, 100)),
            (corner.anchorMin, corner.anchoredPosition, corner.sizeDelta));

        meta.SetBuildType(BuildType.DEV, false);
        Assert.Equal("DEV Live", label.text);
        meta.SetBuildType(BuildType.LIVE, false);
        Assert.False(label.gameObject.activeInHierarchy);
        Assert.Equal(BuildPreview.Live, meta.buildPreview);
        Assert.True(BuildInfo.Current.IsLive);
    }

    [Fact]
    public void At_start_logging_follows_enable_log_until_the_next_build_type_change()
    {
        using var host = HeadlessHost.Start();
        using var build = ServiceOverride.Of(() => BuildInfo.Current, BuildInfo.Of("LIVE"));
        var go = new GameObject("Meta");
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
        host.Step();

        Assert.Same(first, BuildMeta.instance);
        Assert.False(EngineObject.IsAlive(go));
        Assert.Equal((Enviroment.QA, true), (BackendSettings.Current._Enviroment, BackendSettings.Current.previewServer));
        Assert.Equal("DEV", BuildInfo.Current.BuildType); // the kept one's type stands for the readers
    }
}
