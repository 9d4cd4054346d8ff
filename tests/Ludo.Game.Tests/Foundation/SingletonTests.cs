/*
 * Checks the two singleton bases, Singleton and TracedSingleton: lookup through Instance, creation
 * on demand, duplicates, and what remains after destruction. Each test starts its own headless
 * host, but the static state of a component type outlives that host. The small nested components
 * therefore serve one test each, and a new test needs a new type.
 */
using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Tests.Foundation;

// Each case uses its own component type: the bases keep their state per type for the whole run.
public class SingletonTests
{
    public class MadeOnDemand : Singleton<MadeOnDemand> { }
    public class TwoInScene : Singleton<TwoInScene> { }
    public class DestroyedOnce : Singleton<DestroyedOnce> { }

    public class Traced : TracedSingleton<Traced>
    {
        /// <summary>
        /// Static counters that are not reset: the exact totals below hold only while a single test
        /// touches this type.
        /// </summary>
        public static int Created, Started, Destroyed;
        protected override void SingletonCreated() => Created++;
        protected override void SingletonStarted() => Started++;
        protected override void SingletonDestroyed() => Destroyed++;
    }

    public class TracedQuiet : TracedSingleton<TracedQuiet> { }

    [Fact]
    public void With_none_in_the_scene_one_kept_object_is_made_once()
    {
        using var host = HeadlessHost.Start();
        var first = MadeOnDemand.Instance;
        // Counted after the first lookup, which may log the creation, so that the comparison
        // covers the second lookup alone.
        int logged = host.Log.Count;
        var second = MadeOnDemand.Instance;

        Assert.NotNull(first);
        Assert.Same(first, second);
        // The full name of a nested type includes its outer class, so the object is called
        // "(singleton) Ludo.Game.Tests.Foundation.SingletonTests+MadeOnDemand".
        Assert.Equal("(singleton) " + typeof(MadeOnDemand).FullName, first!.gameObject.name);
        Assert.True(first.gameObject.IsKept);
        Assert.Equal(logged, host.Log.Count); // the second lookup logs nothing
        Assert.Single(GameObject.FindObjectsOfType<MadeOnDemand>());
    }

    [Fact]
    public void Two_in_the_scene_log_an_error_and_the_first_is_used()
    {
        using var host = HeadlessHost.Start();
        var a = new GameObject("A").AddComponent<TwoInScene>();
        new GameObject("B").AddComponent<TwoInScene>();

        Assert.Same(a, TwoInScene.Instance);
        Assert.Contains(host.Errors, e => e.Contains("there should never be more than 1 singleton"));
        // This base only reports the surplus component; both are still there afterwards, unlike
        // with TracedSingleton, which removes it.
        Assert.Equal(2, GameObject.FindObjectsOfType<TwoInScene>().Length);
    }

    [Fact]
    public void After_any_instance_is_destroyed_none_is_handed_out_or_made()
    {
        using var host = HeadlessHost.Start();
        var go = new GameObject("S");
        go.AddComponent<DestroyedOnce>();
        Assert.NotNull(DestroyedOnce.Instance);

        EngineObject.Destroy(go);
        // The step lets the destruction run its course before Instance is asked again.
        host.Step();

        Assert.Null(DestroyedOnce.Instance);
        Assert.Contains(host.Log, l => l.type == LogType.Warning && l.text.Contains("already destroyed on application quit"));
        // Asking for the instance must not have created a replacement as a side effect, as it
        // would for a type that never had one.
        Assert.Empty(GameObject.FindObjectsOfType<DestroyedOnce>());
    }

    [Fact]
    public void Traced_hooks_run_once_a_duplicate_is_removed_and_a_destroyed_instance_stays_gone()
    {
        using var host = HeadlessHost.Start();
        // The scene brings a second component of the same type, which meets the instance made on
        // demand before the load.
        SceneManager.Register("TracedScene", () => new GameObject("Second").AddComponent<Traced>());

        var first = Traced.Instance;
        Assert.NotNull(first);
        Assert.Equal("__Traced (Singleton)", first!.gameObject.name);
        host.Step();

        SceneManager.LoadScene("TracedScene");
        // Loading is spread over frames; the two extra ones leave time for the duplicate to wake
        // up and be removed.
        host.Step(SceneManager.LoadFrames + 2);

        Assert.Same(first, Traced.Instance);
        Assert.Single(GameObject.FindObjectsOfType<Traced>());
        Assert.NotNull(GameObject.Find("Second")); // only its component went
        // The duplicate ran none of the hooks: one creation and one start belong to the first
        // instance, and removing the surplus component did not count as a destruction.
        Assert.Equal((1, 1, 0), (Traced.Created, Traced.Started, Traced.Destroyed));

        EngineObject.Destroy(first.gameObject);
        host.Step();
        Assert.True(Traced.IsDestroyed);
        Assert.Equal(1, Traced.Destroyed);
        Assert.Null(Traced.Instance);
        Assert.Empty(GameObject.FindObjectsOfType<Traced>());
    }

    [Fact]
    public void Without_trace_only_error_lines_are_written()
    {
        using var host = HeadlessHost.Start();
        var s = TracedQuiet.Instance!;
        s.PrintLog("info {0}", 1);
        s.PrintWarn("warn {0}", 2);
        s.PrintError("broken {0}", 3);
        // The whole line is compared: frame number, type name in capitals, formatted message. No
        // frame passes between the call and this check, so Time.frameCount is still the same.
        Assert.Equal(new[] { $"<b>[{Time.frameCount}][TRACEDQUIET] broken 3 </b>" },
            host.Log.Where(l => l.text.Contains("TRACEDQUIET")).Select(l => l.text));

        // The switch works per instance and at once; the same call that wrote nothing above now
        // writes a line.
        s.PrintTrace = true;
        s.PrintLog("info {0}", 1);
        Assert.Contains(host.Log, l => l.type == LogType.Log && l.text.Contains("[TRACEDQUIET] info 1"));
    }
}
