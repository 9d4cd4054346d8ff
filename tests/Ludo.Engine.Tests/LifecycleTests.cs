/*
 * Checks the order and number of life-cycle call-backs that engine objects get when created,
 * switched off, moved, copied and destroyed. A test starts a HeadlessHost, builds objects with
 * Probe behaviours, and advances frames with Step. Probes write what they hear to the shared list
 * Calls, which is then compared with an expected sequence, so call order is the main thing tested.
 * Two theories take scripted cases from OffTheRoad and Copies, whose delegates act on the running
 * host, while the other tests write their steps out. Calls has to be cleared after any set-up
 * whose entries should not count.
 */
using System.Collections;
using System.Numerics;
using Ludo.Engine;

namespace Ludo.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Static, so that probes and the static case tables can reach it. It outlives a single test,
    /// since xUnit makes a new class instance for each one, and entries stay until a test clears
    /// them. xUnit runs the tests of one class one after another, so they do not mix their entries.
    /// </summary>
    private static readonly List<string> Calls = new();

    /// <summary>
    /// Writes an entry "Tag.CallBack" before running any handler, so whatever a handler sets off
    /// lands later in the log than the call that caused it.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Prefix of the entries, and what the theories filter on. Copying keeps it, so a copy of a
        /// template tagged "X" also logs as "X".
        /// </summary>
        public string Tag = "";
        public Action<Probe>? OnUpdate;
        public Action<Probe>? OnAwake;
        public bool SaysWhereItWakes; // a plain field, so copies keep it (handlers are not copied)
        protected internal override void Awake()
        {
            Calls.Add($"{Tag}.Awake");
            // The position is read during Awake itself, which shows whether a copy was placed
            // before or after it woke.
            if (SaysWhereItWakes) Calls.Add($"{Tag}.at {transform.position.X}");
            OnAwake?.Invoke(this);
        }
        protected internal override void OnEnable() => Calls.Add($"{Tag}.OnEnable");
        protected internal override void Start() => Calls.Add($"{Tag}.Start");
        protected internal override void FixedUpdate() => Calls.Add($"{Tag}.FixedUpdate");
        protected internal override void Update() { Calls.Add($"{Tag}.Update"); OnUpdate?.Invoke(this); }
        protected internal override void LateUpdate() => Calls.Add($"{Tag}.LateUpdate");
        protected internal override void OnDisable() => Calls.Add($"{Tag}.OnDisable");
        protected internal override void OnDestroy() { Calls.Add($"{Tag}.OnDestroy"); OnDestroying?.Invoke(this); }
        public Action<Probe>? OnDestroying;
        /// <summary>
        /// Records the focus state at the moment of the call, so the log shows whether focus had
        /// already changed when the pause was announced.
        /// </summary>
        protected internal override void OnApplicationPause(bool p) => Calls.Add($"{Tag}.Pause({p}, focused {Application.isFocused})");
        protected internal override void OnApplicationFocus(bool f) => Calls.Add($"{Tag}.Focus({f})");
        protected internal override void OnApplicationQuit() => Calls.Add($"{Tag}.Quit");
    }

    /// <summary>
    /// Builds a probe that wakes with its tag and Awake handler already set: the object is switched
    /// off, so adding the component does not wake it, and switching it on runs Awake and OnEnable
    /// before Make returns. A passed object always goes through this off and on, so probes already
    /// on it log an extra OnDisable and OnEnable, and it is switched on at the end even if it was
    /// off before.
    /// </summary>
    private static Probe Make(string tag, GameObject? on = null, Action<Probe>? onAwake = null)
    {
        var go = on ?? new GameObject(tag);
        // Fields are set after Awake in real code too; give the tag before the first call-back.
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.Tag = tag;
        p.OnAwake = onAwake;
        go.SetActive(true);
        return p;
    }

    /// <summary>
    /// Endless routine that logs once per resume. An iterator runs nothing until it is first
    /// advanced, so a routine that is refused leaves no tick at all.
    /// </summary>
    private static IEnumerator Ticks(string tag)
    {
        while (true)
        {
            Calls.Add($"{tag}.tick");
            yield return null;
        }
    }

    /// <summary>
    /// Lives off the common road, each driving a behaviour "X" through the headless host (one fixed step a
    /// frame), with the call-backs X gets, the fixed and late updates left out.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost>, string[]> OffTheRoad => new()
    {
        {
            "the behaviour alone is destroyed: its object lives on without it",
            host =>
            {
                var x = Make("X");
                var go = x.gameObject;
                host.Step();
                EngineObject.Destroy(x);
                // Destroy takes effect after the update pass, so the first of these three frames
                // still updates X, which makes two updates in the list. The other two frames show
                // that nothing follows.
                host.Step(3);
                // The variable still holds a reference; the engine's own == reports a destroyed
                // object as null.
                Assert.True(x == null);
                Assert.True(go != null);
                Assert.Null(go.GetComponent<Probe>());
                Assert.Single(go.Components); // the transform
            },
            ["X.Awake", "X.OnEnable", "X.Start", "X.Update", "X.Update", "X.OnDisable", "X.OnDestroy"]
        },
        {
            "a behaviour that never woke is destroyed: it never hears of it",
            host =>
            {
                var go = new GameObject("X");
                go.SetActive(false);
                var x = go.AddComponent<Probe>();
                x.Tag = "X";
                EngineObject.Destroy(x);
                host.Step();
                // Had the component survived the step before, this would wake it and log X.Awake.
                go.SetActive(true);
                host.Step();
                Assert.True(x == null);
            },
            []
        },
        {
            "its object was never active and goes with its parent: it never hears of it",
            host =>
            {
                var parent = new GameObject("P");
                var child = new GameObject("C");
                // Switched off before the probe is added, so the probe never wakes and has no end
                // to hear of, though it is destroyed along with P.
                child.SetActive(false);
                child.transform.SetParent(parent.transform);
                var x = child.AddComponent<Probe>();
                x.Tag = "X";
                host.Step();
                EngineObject.Destroy(parent);
                host.Step();
                Assert.True(x == null);
            },
            []
        },
        {
            "destroyed after a delay: updated until the delay is over, not after",
            host =>
            {
                var x = Make("X");
                EngineObject.Destroy(x.gameObject, 0.05f); // frames end at 0.02, 0.04, 0.06
                host.Step(2);
                Assert.True(x != null);
                // The third frame reaches 0.06, past the delay of 0.05, but updates X before
                // removing it, hence three updates. The last two frames add nothing.
                host.Step(3);
                Assert.True(x == null);
            },
            ["X.Awake", "X.OnEnable", "X.Start", "X.Update", "X.Update", "X.Update", "X.OnDisable", "X.OnDestroy"]
        },
        {
            "switched off before its first frame and on again later: it starts then, once",
            host =>
            {
                var x = Make("X");
                // Make has already enabled the probe, so this logs OnDisable before any Start.
                // Start waits for the first frame that finds the probe enabled, and the two frames
                // in between leave no entry.
                x.enabled = false;
                host.Step(2);
                x.enabled = true;
                host.Step();
            },
            ["X.Awake", "X.OnEnable", "X.OnDisable", "X.OnEnable", "X.Start", "X.Update"]
        },
        {
            "moved under a switched-off parent and out again: off while there",
            host =>
            {
                var x = Make("X");
                var hidden = new GameObject("Hidden");
                hidden.SetActive(false);
                host.Step();
                // X's own switch stays on, but an inactive parent makes it inactive in the
                // hierarchy, so it gets OnDisable and misses the next frame's update.
                x.transform.SetParent(hidden.transform);
                host.Step();
                // Back at the root X is enabled again, without a second Awake or Start.
                x.transform.SetParent(null);
                host.Step();
            },
            ["X.Awake", "X.OnEnable", "X.Start", "X.Update", "X.OnDisable", "X.OnEnable", "X.Update"]
        },
        {
            "switched off, then its object destroyed: one OnDisable",
            host =>
            {
                var x = Make("X");
                host.Step();
                // OnDisable is logged for this switch, so the destruction that follows has just
                // OnDestroy left to report.
                x.enabled = false;
                EngineObject.Destroy(x.gameObject);
                host.Step();
            },
            ["X.Awake", "X.OnEnable", "X.Start", "X.Update", "X.OnDisable", "X.OnDestroy"]
        },
        {
            "its Awake switches its object off: enabled and started only once the object is on again",
            host =>
            {
                // The handler runs inside Make's SetActive(true), between Awake and OnEnable, so
                // OnEnable is held back and the two frames after it pass in silence.
                var x = Make("X", onAwake: self => self.gameObject.SetActive(false));
                host.Step(2);
                // Awake does not run a second time. If it did, the handler would switch the object
                // off again and OnEnable would never come.
                x.gameObject.SetActive(true);
                host.Step();
            },
            ["X.Awake", "X.OnEnable", "X.Start", "X.Update"]
        },
        {
            "its switched-off object goes with the parent: destroyed with it",
            host =>
            {
                var parent = new GameObject("P");
                var child = new GameObject("C");
                child.transform.SetParent(parent.transform);
                var x = Make("X", child);
                host.Step();
                child.SetActive(false);
                // The child is inactive by now, yet it must still go with its parent, and its
                // probe, having woken once, must still hear OnDestroy.
                EngineObject.Destroy(parent);
                host.Step();
                Assert.True(child == null);
                Assert.True(x == null);
                Assert.DoesNotContain(parent, SceneManager.GetActiveScene().GetRootGameObjects());
                // Zero also shows that the host keeps no root objects of its own in the scene.
                Assert.Equal(0, SceneManager.GetActiveScene().rootCount);
            },
            ["X.Awake", "X.OnEnable", "X.Start", "X.Update", "X.OnDisable", "X.OnDestroy"]
        },
        {
            "its object is destroyed under a parent that stays: the parent lets it go",
            host =>
            {
                var parent = new GameObject("P");
                var x = Make("X");
                // Moving under P takes X off the scene's list of roots, which the next line
                // checks, while a search by type still finds it.
                x.transform.SetParent(parent.transform);
                Assert.Equal(new[] { parent }, SceneManager.GetActiveScene().GetRootGameObjects());
                Assert.Single(GameObject.FindObjectsOfType<Probe>());
                host.Step();
                EngineObject.Destroy(x.gameObject);
                // X is updated once more in the first of these frames and then removed, so its
                // parent must count no children afterwards.
                host.Step(2);
                Assert.Equal(0, parent.transform.childCount);
                Assert.True(parent != null);
            },
            ["X.Awake", "X.OnEnable", "X.Start", "X.Update", "X.Update", "X.OnDisable", "X.OnDestroy"]
        },
        {
            "a routine asked for while its object is off: it does not run, not even later",
            host =>
            {
                var x = Make("X");
                x.gameObject.SetActive(false);
                // The call does not throw on an inactive object: it returns a routine that is not
                // running and logs a warning. An "X.tick" entry would pass the theory's filter and
                // break the expected list, so a later start would be noticed.
                var routine = x.StartCoroutine(Ticks("X"));
                Assert.False(routine.IsRunning);
                host.Step();
                x.gameObject.SetActive(true);
                host.Step();
                Assert.Contains(host.Log, l => l.type == LogType.Warning && l.text.Contains("inactive"));
            },
            ["X.Awake", "X.OnEnable", "X.OnDisable", "X.OnEnable", "X.Start", "X.Update"]
        },
    };

    [Theory]
    [MemberData(nameof(OffTheRoad))]
    public void A_behaviour_off_the_common_road_gets_each_call_back_once_in_order(string what, Action<HeadlessHost> drive, string[] expected)
    {
        using var host = HeadlessHost.Start();
        host.FrameTime = 0.02f;
        // The case builds its objects inside drive, so the log must be emptied before that and not
        // after.
        Calls.Clear();
        drive(host);
        // The check runs before the host is disposed, so call-backs from the shutdown are not in
        // the list. Entries without the prefix "X." are dropped from the comparison, but the
        // failure message prints the whole log.
        Assert.True(expected.SequenceEqual(Calls.Where(c => c.StartsWith("X.") && !c.EndsWith("FixedUpdate") && !c.EndsWith("LateUpdate"))),
            $"{what}: {string.Join(", ", Calls)}");
    }

    [Fact]
    public void A_frame_runs_the_callbacks_in_order_and_new_objects_wait_for_the_next_frame()
    {
        using var host = HeadlessHost.Start();
        host.FrameTime = 0.02f; // exactly one fixed step per frame
        Calls.Clear();
        var a = Make("A");
        Probe? spawned = null;
        a.OnUpdate = self =>
        {
            // Without the null test A would make another B in each update, and the second frame's
            // list would no longer hold.
            if (spawned is null) spawned = Make("B");
        };
        host.Step();
        Assert.Equal(new[]
        {
            "A.Awake", "A.OnEnable", "A.Start", "A.FixedUpdate", "A.Update",
            "B.Awake", "B.OnEnable", // created during A's update: at once
            "A.LateUpdate",          // B gets no late update before its start
        }, Calls);

        Calls.Clear();
        host.Step();
        // Start comes ahead of the fixed step, so B is started before its first FixedUpdate. After
        // that each pass goes through all objects before the next pass begins.
        Assert.Equal(new[] { "B.Start", "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate" }, Calls);
    }

    [Fact]
    public void An_object_destroyed_during_an_update_gets_no_more_calls_and_counts_as_none()
    {
        using var host = HeadlessHost.Start();
        host.FrameTime = 0.02f;
        var a = Make("A");
        var b = Make("B");
        host.Step();
        // The handler stays set, so in the last frame A asks again for the end of an object that
        // is already gone.
        a.OnUpdate = _ => EngineObject.Destroy(b.gameObject);
        Calls.Clear();
        host.Step();
        // B still updates in the frame it was asked to go (destruction happens after the pass)...
        Assert.Equal(new[] { "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "B.OnDisable", "B.OnDestroy", "A.LateUpdate" }, Calls);
        // ...and then it is gone.
        Assert.True(b.gameObject == null);
        // The two operators the engine type offers, == and the conversion to bool, must agree on a
        // destroyed object.
        Assert.True(b == null);
        Assert.False((bool)b);
        Assert.Null(GameObject.Find("B"));
        Calls.Clear();
        host.Step();
        Assert.DoesNotContain(Calls, c => c.StartsWith("B."));
    }

    // A component that ends another in its own end (a sibling, or a child's object), at once or at the frame's end:
    // each hears of its end once.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_component_destroyed_in_another_s_OnDestroy_hears_of_its_end_once(bool immediately, bool onChild)
    {
        using var host = HeadlessHost.Start();
        var go = new GameObject("Both");
        var a = Make("A", go);
        var child = new GameObject("Child");
        child.transform.SetParent(go.transform);
        // With B on the same object, Make switches that object off and on and so disables and
        // enables A as well. The log is cleared after the first frame for this reason.
        var b = Make("B", onChild ? child : go);
        // Either the child's whole object or the sibling component alone; the shared base type
        // lets one variable hold both.
        EngineObject target = onChild ? child : b;
        a.OnDestroying = _ =>
        {
            if (immediately) EngineObject.DestroyImmediate(target);
            else EngineObject.Destroy(target);
        };
        host.Step();
        Calls.Clear();
        EngineObject.Destroy(go);
        // The second frame gives a deferred Destroy, asked for inside OnDestroy, time to be
        // carried out, so a repeated call-back would show up.
        host.Step(2);
        // Both are disabled before either is destroyed, so B.OnDisable comes ahead of A.OnDestroy
        // even though A's handler is what asks for B's end.
        Assert.Equal(new[] { "A.OnDisable", "B.OnDisable", "A.OnDestroy", "B.OnDestroy" }, Calls.Where(c => !c.Contains("Update")));
        Assert.True(a == null && b == null && go == null);
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_children_and_reactivating_enables_them_without_a_second_awake()
    {
        using var host = HeadlessHost.Start();
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform);
        Calls.Clear();
        Make("C", child);
        host.Step();
        parent.SetActive(false);
        // The child's own switch is untouched, but its state in the hierarchy follows the parent.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        parent.SetActive(true);
        // No frame runs after the parent is switched, so the last two entries show that OnDisable
        // and OnEnable come at once. Fixed updates are left out because this test does not set the
        // frame time and so does not fix their number.
        Assert.Equal(new[] { "C.Awake", "C.OnEnable", "C.Start", "C.Update", "C.LateUpdate", "C.OnDisable", "C.OnEnable" },
            Calls.Where(c => !c.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_wakes_when_the_object_does()
    {
        using var host = HeadlessHost.Start();
        var go = new GameObject("Sleeper");
        go.SetActive(false);
        Calls.Clear();
        var p = go.AddComponent<Probe>();
        p.Tag = "S";
        host.Step();
        Assert.Empty(Calls);
        go.SetActive(true);
        // Waking happens inside SetActive. Start is missing because no frame has run since.
        Assert.Equal(new[] { "S.Awake", "S.OnEnable" }, Calls);
    }

    [Fact]
    public void Pause_and_quit_reach_every_active_behaviour()
    {
        // Held without using, because the test needs the entries that Dispose itself produces.
        var host = HeadlessHost.Start();
        int quitting = 0;
        Application.quitting += () => quitting++;
        Make("A");
        Make("B").enabled = false; // switched off: told of nothing but its end
        host.Step();
        Calls.Clear();
        host.Pause(true);
        host.Pause(false);
        host.Dispose();
        // Focus changes before the pause is announced, in both directions, so Pause(True) already
        // sees focused False and Pause(False) sees focused True. On shutdown Quit comes before the
        // objects are torn down.
        Assert.Equal(new[] { "A.Focus(False)", "A.Pause(True, focused False)", "A.Focus(True)", "A.Pause(False, focused True)",
                "A.Quit", "A.OnDisable", "A.OnDestroy", "B.OnDestroy" },
            Calls.Where(c => !c.Contains("Update")));
        Assert.Equal(1, quitting);
    }

    [Fact]
    public void Find_by_name_path_and_type_and_clone_a_template_with_inner_references_remapped()
    {
        using var host = HeadlessHost.Start();
        var root = new GameObject("Board");
        var tile = new GameObject("Tile");
        tile.transform.SetParent(root.transform);
        var hidden = new GameObject("Hidden");
        hidden.transform.SetParent(root.transform);
        hidden.SetActive(false);

        Assert.Same(tile, GameObject.Find("Tile"));
        Assert.Same(tile, GameObject.Find("Board/Tile"));
        Assert.Same(tile, GameObject.Find("/Board/Tile"));
        Assert.Null(GameObject.Find("Other/Tile"));
        // A leading slash ties the path to a root object. Tile sits under Board, so "/Tile" finds
        // nothing although plain "Tile" does.
        Assert.Null(GameObject.Find("/Tile"));
        Assert.Null(GameObject.Find("Board/Nothing"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Null(GameObject.Find("Board/Hidden"));
        tile.tag = hidden.tag = "Tile";
        Assert.Same(tile, GameObject.FindWithTag("Tile"));
        Assert.Equal(new[] { tile }, GameObject.FindGameObjectsWithTag("Tile"));
        // The host's own search also returns inactive objects, unlike GameObject.Find, which gave
        // null for the same path.
        Assert.Same(hidden, host.Find("Board/Hidden"));
        Assert.Same(tile.transform, root.transform.Find("Tile"));

        var template = GameObject.CreateTemplate("Peg");
        var body = GameObject.CreateTemplate("Body");
        body.transform.SetParent(template.transform, false);
        var holder = template.AddComponent<Holder>();
        holder.Target = body;
        holder.Items = new List<GameObject> { body };
        Assert.Null(GameObject.Find("Peg")); // a template is in no scene

        var copy = GameObject.Instantiate(template, root.transform);
        var copyHolder = copy.GetComponent<Holder>()!;
        Assert.NotSame(body, copyHolder.Target);
        // A reference to an object inside the template must point at the matching object inside
        // the copy. The list has to be a new one too, or a change to the copy's list would reach
        // the template.
        Assert.Same(copy.transform.Find("Body")!.gameObject, copyHolder.Target);
        Assert.Same(copyHolder.Target, copyHolder.Items![0]);
        Assert.NotSame(holder.Items, copyHolder.Items);
        Assert.Equal(1, copyHolder.AwakeCount);
        // A template's components do not wake, so the count of 1 on the copy comes from the copy's
        // own Awake.
        Assert.Equal(0, holder.AwakeCount);
        Assert.Same(copyHolder, GameObject.FindObjectOfType<Holder>());
    }

    /// <summary>
    /// Holds references in the shapes a copy has to remap: a plain field, a list, an array and a
    /// dictionary, plus one field for an object outside the template.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public GameObject? Target;
        public List<GameObject>? Items;
        public GameObject[]? Row;
        public Dictionary<string, GameObject>? ByName;
        public GameObject? Outside;
        public int AwakeCount;
        protected internal override void Awake() => AwakeCount++;
    }

    /// <summary>A template "T" at (1, 0, 0) with a child "Inner" at (0, 1, 0) holding probe "I"; T holds probe "X".</summary>
    private static GameObject MakeTemplate()
    {
        var template = GameObject.CreateTemplate("T");
        template.transform.localPosition = new Vector3(1, 0, 0);
        // No need for Make here: a component on a template does not wake, so setting the tag
        // afterwards is early enough.
        template.AddComponent<Probe>().Tag = "X";
        var inner = GameObject.CreateTemplate("Inner");
        inner.transform.SetParent(template.transform, false);
        inner.transform.localPosition = new Vector3(0, 1, 0);
        inner.AddComponent<Probe>().Tag = "I";
        return template;
    }

    /// <summary>Copies of a template made in the ways the game makes them, each with what the copy must be and the call-backs it gets.</summary>
    public static TheoryData<string, Action<HeadlessHost>, string[]> Copies => new()
    {
        {
            "under a parent: a child of it, not a root of the scene, where the template said",
            host =>
            {
                var parent = new GameObject("P");
                parent.transform.position = new Vector3(10, 0, 0);
                parent.transform.localScale = new Vector3(2, 2, 2);
                var copy = GameObject.Instantiate(MakeTemplate(), parent.transform);
                Assert.Same(parent.transform, copy.transform.parent);
                Assert.Equal(new[] { parent }, SceneManager.GetActiveScene().GetRootGameObjects());
                Assert.Equal(new Vector3(1, 0, 0), copy.transform.localPosition);
                // The parent's offset and scale apply to the whole chain: x is 10 + 2 * (1 + 0) =
                // 12 and y is 0 + 2 * (0 + 1) = 2.
                Assert.Equal(new Vector3(12, 2, 0), copy.transform.Find("Inner")!.position);
                var kept = GameObject.Instantiate(MakeTemplate(), parent.transform, worldPositionStays: true);
                // With worldPositionStays the template's (1, 0, 0) is kept as a world position,
                // where the first copy's root stands at x = 12.
                Assert.Equal(new Vector3(1, 0, 0), kept.transform.position);
                host.Step();
            },
            ["X.Awake", "X.OnEnable", "I.Awake", "I.OnEnable", "X.Awake", "X.OnEnable", "I.Awake", "I.OnEnable",
             "X.Start", "I.Start", "X.Start", "I.Start", "X.Update", "I.Update", "X.Update", "I.Update"]
        },
        {
            "with its inner object hidden: the inner one wakes and updates once shown",
            host =>
            {
                var template = MakeTemplate();
                template.transform.Find("Inner")!.gameObject.SetActive(false);
                var copy = GameObject.Instantiate(template);
                host.Step();
                copy.transform.Find("Inner")!.gameObject.SetActive(true);
                host.Step();
            },
            ["X.Awake", "X.OnEnable", "X.Start", "X.Update", "I.Awake", "I.OnEnable", "I.Start", "X.Update", "I.Update"]
        },
        {
            "at a position: it wakes already there, in the scene, and goes with the scene",
            host =>
            {
                var template = MakeTemplate();
                template.GetComponent<Probe>()!.SaysWhereItWakes = true;
                // The position must be set before Awake runs. Otherwise the probe would report the
                // template's own x, as "X.at 1" in place of "X.at 5".
                var copy = GameObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
                host.Step();
                Assert.Equal(new[] { copy }, SceneManager.GetActiveScene().GetRootGameObjects());
                SceneManager.Register("Lifecycle.Empty", () => { });
                SceneManager.LoadScene("Lifecycle.Empty");
                // The copy gets no second X.Update in the expected list, so the old scene is gone
                // before this frame's update pass.
                host.Step();
                Assert.True(copy == null);
            },
            ["X.Awake", "X.at 5", "X.OnEnable", "I.Awake", "I.OnEnable", "X.Start", "I.Start", "X.Update", "I.Update",
             "X.OnDisable", "I.OnDisable", "X.OnDestroy", "I.OnDestroy"]
        },
        {
            "of one component: the copy's own component, and no handler of the template's",
            host =>
            {
                var template = MakeTemplate();
                var probe = template.GetComponent<Probe>()!;
                probe.OnUpdate = _ => Calls.Add("X.template's handler");
                // Given a component, Instantiate copies the whole object it sits on, inner object
                // included, and returns the matching component of the copy.
                var copy = GameObject.Instantiate(probe);
                Assert.NotSame(probe, copy);
                Assert.NotSame(template, copy.gameObject);
                Assert.Same(copy, copy.gameObject.GetComponent<Probe>());
                Assert.Same(copy, copy.gameObject.GetComponent(typeof(Probe)));
                Assert.True(copy.gameObject.TryGetComponent<Probe>(out var found) && ReferenceEquals(found, copy));
                Assert.False(copy.gameObject.TryGetComponent<Holder>(out _));
                Assert.False(template.activeInHierarchy); // a template is never live
                Assert.Null(copy.OnUpdate);
                host.Step();
            },
            ["X.Awake", "X.OnEnable", "I.Awake", "I.OnEnable", "X.Start", "I.Start", "X.Update", "I.Update"]
        },
        {
            "holding inner objects in an array and a dictionary: they point at the copy's, outer ones stay",
            host =>
            {
                var template = MakeTemplate();
                var inner = template.transform.Find("Inner")!.gameObject;
                var outside = new GameObject("Outside");
                var holder = template.AddComponent<Holder>();
                holder.Row = [inner, outside];
                holder.ByName = new() { ["inner"] = inner, ["outside"] = outside };
                holder.Outside = outside;
                var copy = GameObject.Instantiate(template).GetComponent<Holder>()!;
                var copiedInner = copy.transform.Find("Inner")!.gameObject;
                Assert.Equal(new[] { copiedInner, outside }, copy.Row);
                Assert.Same(copiedInner, copy.ByName!["inner"]);
                Assert.Same(outside, copy.ByName["outside"]);
                Assert.Same(outside, copy.Outside);
                // Remapping must fill new collections; the template's array and dictionary still
                // have to point at its own inner object.
                Assert.Same(inner, holder.Row[0]);
                Assert.Same(inner, holder.ByName["inner"]);
            },
            ["X.Awake", "X.OnEnable", "I.Awake", "I.OnEnable"]
        },
    };

    [Theory]
    [MemberData(nameof(Copies))]
    public void A_copy_of_a_template_is_its_own_live_object(string what, Action<HeadlessHost> drive, string[] expected)
    {
        using var host = HeadlessHost.Start();
        host.FrameTime = 0.02f;
        Calls.Clear();
        drive(host);
        // Entries are not filtered by tag here, so those of the inner probe "I" count too, and a
        // stray call-back from the template would fail the case.
        Assert.True(expected.SequenceEqual(Calls.Where(c => !c.EndsWith("FixedUpdate") && !c.EndsWith("LateUpdate"))),
            $"{what}: {string.Join(", ", Calls)}");
    }

    [Fact]
    public void Buttons_copied_from_one_template_each_call_their_own_listeners()
    {
        using var host = HeadlessHost.Start();
        var template = GameObject.CreateTemplate("Row");
        var button = template.AddComponent<Button>();
        var heard = new List<string>();
        button.onClick.AddListener(() => heard.Add("template"));
        var first = GameObject.Instantiate(template).GetComponent<Button>()!;
        var second = GameObject.Instantiate(template).GetComponent<Button>()!;
        first.onClick.AddListener(() => heard.Add("first"));
        second.onClick.AddListener(() => heard.Add("second"));

        first.onClick.Invoke();
        // A listener set on the template is carried over to its copies, ahead of their own.
        // "second" is missing because the two copies do not share one event.
        Assert.Equal(new[] { "template", "first" }, heard);
        // Adding listeners to the copies must leave the template's event with its single one, or
        // later copies would inherit them.
        Assert.Equal(1, button.onClick.ListenerCount);
    }
}
