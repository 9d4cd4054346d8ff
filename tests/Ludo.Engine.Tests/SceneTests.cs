using System.Collections;
using Ludo.Engine;

namespace Ludo.Engine.Tests;

public class SceneTests
{
    private sealed class Marker : Behaviour
    {
        public static readonly List<string> Destroyed = new();
        protected internal override void OnDestroy() => Destroyed.Add(name);
    }

    private static HeadlessHost StartWithScenes()
    {
        var host = HeadlessHost.Start();
        SceneManager.Register("First", () => new GameObject("FirstThing").AddComponent<Marker>());
        SceneManager.Register("Second", () => new GameObject("SecondThing").AddComponent<Marker>());
        SceneManager.Register("Third", () => new GameObject("ThirdThing").AddComponent<Marker>());
        host.LoadScene("First");
        Marker.Destroyed.Clear();
        return host;
    }

    [Fact]
    public void Loading_keeps_the_kept_objects_and_destroys_the_rest()
    {
        using var host = StartWithScenes();
        var kept = new GameObject("Manager");
        kept.AddComponent<Marker>();
        EngineObject.DontDestroyOnLoad(kept);
        var child = new GameObject("ManagerChild");
        child.transform.SetParent(kept.transform);
        string? loadedName = null;
        SceneManager.sceneLoaded += (s, _) => loadedName = s.name;
        var first = SceneManager.GetActiveScene();

        var op = SceneManager.LoadSceneAsync("Second");
        Assert.True(host.StepUntil(() => op.isDone, 1f));
        Assert.False(first.isLoaded);
        Assert.True(SceneManager.GetActiveScene().isLoaded);
        Assert.Equal(1, SceneManager.sceneCount);

        Assert.Equal("Second", host.ActiveScene);
        Assert.Equal("Second", loadedName);
        Assert.Equal(new[] { "FirstThing" }, Marker.Destroyed);
        Assert.NotNull(GameObject.Find("Manager"));
        Assert.NotNull(GameObject.Find("Manager/ManagerChild"));
        Assert.NotNull(GameObject.Find("SecondThing"));
        Assert.Null(GameObject.Find("FirstThing"));
        Assert.True(kept.IsKept);
    }

    [Fact]
    public void Held_activation_stops_at_point_nine_until_allowed()
    {
        using var host = StartWithScenes();
        Assert.False(SceneManager.IsLoading);
        var op = SceneManager.LoadSceneAsync("Second");
        op.allowSceneActivation = false;
        // The climb moves on by itself each frame (the window does not pace those frames) ...
        Assert.True(SceneManager.IsLoading);
        host.Step(20);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.Equal("First", host.ActiveScene);
        // ... a held load waits for its caller, not for frames.
        Assert.False(SceneManager.IsLoading);

        op.allowSceneActivation = true;
        Assert.True(SceneManager.IsLoading);
        Assert.Equal("First", host.ActiveScene); // completes in a later frame, not inside the setter
        host.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Second", host.ActiveScene);
        Assert.False(SceneManager.IsLoading);
    }

    [Fact]
    public void A_post_from_another_thread_ends_the_wait_for_one_and_a_waiting_post_ends_it_at_once()
    {
        using var host = StartWithScenes();
        host.Step();
        Assert.False(MainThread.WaitForPost(0));
        int ran = 0;
        var posting = new Thread(() => MainThread.Post(() => ran++));
        posting.Start();
        // Before or during the wait, the post ends it: the limit is long enough that nothing else can.
        Assert.True(MainThread.WaitForPost(60_000));
        posting.Join();
        // Not yet run: the next frame runs it, and a wait before that frame returns at once.
        Assert.Equal(0, ran);
        Assert.True(MainThread.WaitForPost(60_000));
        host.Step();
        Assert.Equal(1, ran);
        Assert.False(MainThread.WaitForPost(0));
    }

    private sealed class LoadWatcher : Behaviour
    {
        public SceneLoadOperation? Op;
        public readonly List<(string when, float progress, bool done)> Seen = new();

        private void Note(string when)
        {
            if (Op is not null) Seen.Add((when, Op.progress, Op.isDone));
        }

        protected internal override void Update() => Note("update");
        protected internal override void LateUpdate() => Note("late update");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)] // as many frames as the climb takes
    [InlineData(40)]
    public void A_held_load_reports_at_most_point_nine_and_not_done_on_every_frame_the_last_one_included(int frames)
    {
        using var host = StartWithScenes();
        var kept = new GameObject("Watcher");
        EngineObject.DontDestroyOnLoad(kept);
        var watcher = kept.AddComponent<LoadWatcher>();
        var op = SceneManager.LoadSceneAsync("Second");
        op.allowSceneActivation = false;
        watcher.Op = op;
        bool completedEarly = false;
        op.completed += _ => completedEarly = !op.allowSceneActivation;

        var after = new List<(float progress, bool done, string scene)>();
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            after.Add((op.progress, op.isDone, host.ActiveScene));
        }

        Assert.Equal(frames, after.Count);
        Assert.Equal(2 * frames, watcher.Seen.Count);
        Assert.All(after, a => Assert.Equal((false, "First"), (a.done, a.scene)));
        Assert.All(after, a => Assert.InRange(a.progress, 0f, 0.9f));
        Assert.All(watcher.Seen, s => Assert.False(s.done, $"done in {s.when}"));
        Assert.All(watcher.Seen, s => Assert.InRange(s.progress, 0f, 0.9f));
        // It climbs and never goes back.
        Assert.Equal(after.Select(a => a.progress).OrderBy(p => p), after.Select(a => a.progress));
        Assert.True(op.keepWaiting, "a routine waiting on the load must still wait");
        Assert.False(completedEarly);
        Assert.False(op.isDone);
        Assert.NotNull(GameObject.Find("FirstThing"));
        Assert.Null(GameObject.Find("SecondThing"));

        op.allowSceneActivation = true;
        Assert.True(host.StepUntil(() => op.isDone, 1f));
        Assert.Equal(1f, op.progress);
        Assert.Equal("Second", host.ActiveScene);
    }

    [Fact]
    public void When_two_loads_are_asked_for_the_last_one_wins()
    {
        using var host = StartWithScenes();
        var first = SceneManager.LoadSceneAsync("Second");
        first.allowSceneActivation = false;
        host.Step();
        var second = SceneManager.LoadSceneAsync("Third");
        Assert.True(first.isDone); // whoever waits on the first is let go
        Assert.True(host.StepUntil(() => second.isDone, 1f));
        first.allowSceneActivation = true;
        host.Step(5);
        Assert.True(first.Superseded);
        Assert.Equal("Third", host.ActiveScene);
        Assert.Null(GameObject.Find("SecondThing"));
    }

    [Fact]
    public void A_routine_can_poll_a_held_load_as_the_loading_overlay_does()
    {
        using var host = StartWithScenes();
        var loader = new GameObject("Loader");
        EngineObject.DontDestroyOnLoad(loader);
        var b = loader.AddComponent<Poller>();
        b.StartCoroutine(b.Load("Second"));
        Assert.True(host.StepUntil(() => host.ActiveScene == "Second", 2f));
        Assert.True(b.SawNinety);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_polling_routine_lets_the_scene_in_on_the_frame_the_climb_ends_and_no_frame_waits_out_the_pace(int loadFrames)
    {
        int before = SceneManager.LoadFrames;
        SceneManager.LoadFrames = loadFrames;
        try
        {
            using var host = StartWithScenes();
            var loader = new GameObject("Loader");
            EngineObject.DontDestroyOnLoad(loader);
            var b = loader.AddComponent<Poller>();
            b.StartCoroutine(b.Load("Second", atOnce: true));
            // The climb's frames, the frame that sees 0.9 and allows, then the activation's.
            var loading = new List<bool> { SceneManager.IsLoading };
            for (int i = 0; i < loadFrames; i++)
            {
                host.Step();
                loading.Add(SceneManager.IsLoading);
            }
            Assert.True(b.SawNinety);
            Assert.Equal("First", host.ActiveScene);
            host.Step();
            Assert.Equal("Second", host.ActiveScene);
            Assert.All(loading, Assert.True);
            Assert.False(SceneManager.IsLoading);
        }
        finally { SceneManager.LoadFrames = before; }
    }

    private sealed class Poller : Behaviour
    {
        public bool SawNinety;

        public IEnumerator Load(string scene, bool atOnce = false)
        {
            if (!atOnce) yield return new WaitForEndOfFrame();
            var op = SceneManager.LoadSceneAsync(scene);
            op.allowSceneActivation = false;
            while (!op.isDone)
            {
                if (op.progress >= 0.9f)
                {
                    SawNinety = true;
                    op.allowSceneActivation = true;
                    yield break;
                }
                yield return null;
            }
        }
    }

    [Fact]
    public void An_unknown_scene_is_reported_not_thrown()
    {
        using var host = StartWithScenes();
        var op = SceneManager.LoadSceneAsync("Nowhere");
        Assert.True(op.isDone);
        host.Step(3);
        Assert.Equal("First", host.ActiveScene);
        Assert.Contains(host.Errors, e => e.Contains("Nowhere"));
    }
}
