using Ludo.Engine;

namespace Ludo.Engine.Tests;

public class LifecycleTests
{
    private static readonly List<string> Calls = new();

    private sealed class Probe : Behaviour
    {
        public string Tag = "";
        public Action<Probe>? OnUpdate;
        protected internal override void Awake() => Calls.Add($"{Tag}.Awake");
        protected internal override void OnEnable() => Calls.Add($"{Tag}.OnEnable");
        protected internal override void Start() => Calls.Add($"{Tag}.Start");
        protected internal override void FixedUpdate() => Calls.Add($"{Tag}.FixedUpdate");
        protected internal override void Update() { Calls.Add($"{Tag}.Update"); OnUpdate?.Invoke(this); }
        protected internal override void LateUpdate() => Calls.Add($"{Tag}.LateUpdate");
        protected internal override void OnDisable() => Calls.Add($"{Tag}.OnDisable");
        protected internal override void OnDestroy() => Calls.Add($"{Tag}.OnDestroy");
        protected internal override void OnApplicationPause(bool p) => Calls.Add($"{Tag}.Pause({p})");
        protected internal override void OnApplicationQuit() => Calls.Add($"{Tag}.Quit");
    }

    private static Probe Make(string tag, GameObject? on = null)
    {
        var go = on ?? new GameObject(tag);
        // Fields are set after Awake in real code too; give the tag before the first call-back.
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.Tag = tag;
        go.SetActive(true);
        return p;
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
        a.OnUpdate = _ => EngineObject.Destroy(b.gameObject);
        Calls.Clear();
        host.Step();
        // B still updates in the frame it was asked to go (destruction happens after the pass)...
        Assert.Equal(new[] { "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "B.OnDisable", "B.OnDestroy", "A.LateUpdate" }, Calls);
        // ...and then it is gone.
        Assert.True(b.gameObject == null);
        Assert.True(b == null);
        Assert.False((bool)b);
        Assert.Null(GameObject.Find("B"));
        Calls.Clear();
        host.Step();
        Assert.DoesNotContain(Calls, c => c.StartsWith("B."));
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
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        parent.SetActive(true);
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
        Assert.Equal(new[] { "S.Awake", "S.OnEnable" }, Calls);
    }

    [Fact]
    public void Pause_and_quit_reach_every_active_behaviour()
    {
        var host = HeadlessHost.Start();
        Make("A");
        host.Step();
        Calls.Clear();
        host.Pause(true);
        host.Pause(false);
        host.Dispose();
        Assert.Equal(new[] { "A.Pause(True)", "A.Pause(False)", "A.Quit", "A.OnDisable", "A.OnDestroy" },
            Calls.Where(c => !c.Contains("Update")));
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
        Assert.Null(GameObject.Find("Other/Tile"));
        Assert.Null(GameObject.Find("Hidden"));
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
        Assert.Same(copy.transform.Find("Body")!.gameObject, copyHolder.Target);
        Assert.Same(copyHolder.Target, copyHolder.Items![0]);
        Assert.NotSame(holder.Items, copyHolder.Items);
        Assert.Equal(1, copyHolder.AwakeCount);
        Assert.Equal(0, holder.AwakeCount);
        Assert.Same(copyHolder, GameObject.FindObjectOfType<Holder>());
    }

    private sealed class Holder : Behaviour
    {
        public GameObject? Target;
        public List<GameObject>? Items;
        public int AwakeCount;
        protected internal override void Awake() => AwakeCount++;
    }
}
