/*
 * Pins down the order and timing of an object's life: component callbacks, deferred destruction,
 * template copies, scene loading, searches and coroutines. The tests build objects, advance the
 * frame loop with Step, giving a number of frames and a delta, and compare what small Behaviour
 * classes noted on the way. Two tests also measure the bytes allocated on the current thread. They
 * do some of the work beforehand, so that first-time costs fall outside the measurement.
 */
using System.Collections;
using Quillane.Engine.Core;
using Quillane.Engine.Routines;

namespace Quillane.Engine.Tests;

public class LifecycleTests : EngineTestBase
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static, so that calls of different objects line up in one sequence, as name:callback
        /// entries such as b:awake.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Id => gameObject.name;
        public Action<Recorder>? OnUpdate;
        protected override void Awake() => Calls.Add(Id + ":awake");
        protected override void OnEnable() => Calls.Add(Id + ":enable");
        protected override void Start() => Calls.Add(Id + ":start");
        protected override void FixedUpdate() => Calls.Add(Id + ":fixed");
        protected override void Update() { Calls.Add(Id + ":update"); OnUpdate?.Invoke(this); }
        protected override void LateUpdate() => Calls.Add(Id + ":late");
        protected override void OnDisable() => Calls.Add(Id + ":disable");
        protected override void OnDestroy() => Calls.Add(Id + ":destroy");
    }

    /// <summary>
    /// xUnit creates a new instance for each test, so this empties the static list of what an
    /// earlier test left in it.
    /// </summary>
    public LifecycleTests() => Recorder.Calls.Clear();

    [Fact]
    public void Callbacks_run_in_documented_order()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "a:awake", "a:enable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        // Start was not called on adding; it runs in this first frame, ahead of the other
        // callbacks. A delta of 0.02 s is worth one fixed step, hence a single a:fixed.
        Step(1, 0.02f);
        Assert.Equal(new[] { "a:start", "a:fixed", "a:update", "a:late" }, Recorder.Calls);
        Recorder.Calls.Clear();
        EngineObject.Destroy(go);
        Assert.True(go.IsAlive);
        // The marked object still lives through this frame, with update and late, and is disabled
        // and destroyed at its end. A delta of 0 leaves no time for a fixed step, so no a:fixed
        // appears.
        Step(1, 0.0f);
        Assert.Equal(new[] { "a:update", "a:late", "a:disable", "a:destroy" }, Recorder.Calls);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Object_created_during_update_starts_next_frame_and_destroy_is_deferred()
    {
        var host = new GameObject("h").AddComponent<Recorder>();
        Recorder? spawned = null;
        host.OnUpdate = r =>
        {
            if (spawned != null) return;
            spawned = new GameObject("b").AddComponent<Recorder>();
            EngineObject.Destroy(r.gameObject);
        };
        Step(1, 0);
        // b awakes and is enabled at once, in the middle of h's update, but gets no start, update
        // or late in this frame. h still gets its late call before it goes.
        Assert.Equal(new[] { "h:awake", "h:enable", "h:start", "h:update", "b:awake", "b:enable", "h:late", "h:disable", "h:destroy" }, Recorder.Calls);
        Recorder.Calls.Clear();
        Step(1, 0);
        Assert.Equal(new[] { "b:start", "b:update", "b:late" }, Recorder.Calls);
    }

    [Fact]
    public void Inactive_object_awakes_on_first_activation()
    {
        var go = new GameObject("p");
        // Deactivated before the component is added, so adding it calls nothing and both callbacks
        // wait for the first activation.
        go.SetActive(false);
        go.AddComponent<Recorder>();
        Assert.Empty(Recorder.Calls);
        go.SetActive(true);
        Assert.Equal(new[] { "p:awake", "p:enable" }, Recorder.Calls);
    }

    [Fact]
    public void Template_copies_are_independent_and_remap_internal_references()
    {
        var template = GameObject.CreateTemplate("T");
        var child = new GameObject("Child", template.transform);
        var holder = template.AddComponent<RefHolder>();
        holder.Target = child;
        holder.Values = new[] { 1, 2, 3 };
        Assert.Empty(Recorder.Calls);

        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        var ha = a.GetComponent<RefHolder>()!;
        // Written through one copy only: if the array were shared, the other copy or the template
        // would read 99 as well.
        ha.Values[0] = 99;
        // Target pointed at the template's child, and in the copy it must point at the copy's own
        // child of the same name.
        Assert.Same(a.transform.Find("Child")!.gameObject, ha.Target);
        Assert.Equal(1, b.GetComponent<RefHolder>()!.Values[0]);
        Assert.Equal(1, holder.Values[0]);
        Assert.True(ha.Awoken);
        // Awake ran on the copy, while the template's component stays asleep and serves as a
        // pattern.
        Assert.False(holder.Awoken);
    }

    [Fact]
    public void Copies_follow_a_template_changed_after_its_first_copy_and_keep_lists_and_readonly_fields_their_own()
    {
        var template = GameObject.CreateTemplate("T");
        var holder = template.AddComponent<RefHolder>();
        holder.Points.Add(new System.Numerics.Vector2(1, 2));
        // This copy is made before the template grows, so anything remembered from it would lack
        // what is added next.
        var first = EngineObject.Instantiate(template);
        Assert.Equal(0, first.transform.childCount);

        // A child and a component added since the first copy, and references into them: the next copy has them all.
        var child = new GameObject("Later", template.transform);
        var extra = child.AddComponent<RefHolder>();
        holder.Target = child;
        // One reference leads to a component on the child and one back to the holder itself. Both
        // must become the copy's counterparts, in the same order.
        holder.Others.Add(extra);
        holder.Others.Add(holder);
        var second = EngineObject.Instantiate(template);
        var h2 = second.GetComponent<RefHolder>()!;
        var later = second.transform.Find("Later")!.gameObject;
        Assert.Same(later, h2.Target);
        Assert.Equal(new RefHolder[] { later.GetComponent<RefHolder>()!, h2 }, h2.Others);
        // Lists, readonly ones too, are the copy's own.
        Assert.NotSame(holder.Points, h2.Points);
        h2.Points[0] = default;
        Assert.Equal(new System.Numerics.Vector2(1, 2), holder.Points[0]);
        Assert.NotSame(holder.Others, h2.Others);
    }

    /// <summary>
    /// Brings together the kinds of field that copying has to treat differently: an object
    /// reference, an array, a plain value, a readonly list and a list of references to components.
    /// Awoken tells a live copy from a template.
    /// </summary>
    private sealed class RefHolder : Behaviour
    {
        public GameObject? Target;
        public int[] Values = Array.Empty<int>();
        public bool Awoken;
        public readonly List<System.Numerics.Vector2> Points = new();
        public List<RefHolder> Others = new();
        protected override void Awake() => Awoken = true;
    }

    [Fact]
    public void Find_by_path_and_scene_load_keeps_persistent_objects()
    {
        var canvas = new GameObject("Canvas");
        var line = new GameObject("BorderLine_Down", canvas.transform);
        var sq = new GameObject("Square", line.transform);
        Assert.Same(sq, GameObject.Find("Canvas/BorderLine_Down/Square"));
        var keep = new GameObject("Keep");
        EngineObject.DontDestroyOnLoad(keep);
        SceneManager.Register(1, "Next", () => new GameObject("Fresh"));
        SceneManager.LoadScene(1);
        // LoadScene does not act at once. The old scene stays alive until the next frame, which
        // destroys its objects with their children, spares Keep and has the registered callback
        // build Fresh.
        Assert.True(canvas.IsAlive);
        Step();
        Assert.True(canvas.IsDestroyed);
        Assert.True(sq.IsDestroyed);
        Assert.True(keep.IsAlive);
        Assert.NotNull(GameObject.Find("Fresh"));
        Assert.Same(keep, GameObject.Find("Keep"));
    }

    [Fact]
    public void Searches_through_the_scenes_allocate_nothing()
    {
        var canvas = new GameObject("Canvas");
        new GameObject("Panel", canvas.transform).AddComponent<RefHolder>();
        // A pooled copy renamed on each reuse: searches walk past it without making its name.
        var copy = new GameObject("Copy", canvas.transform);
        copy.SetName("Candy 12");
        var keep = new GameObject("Keep");
        EngineObject.DontDestroyOnLoad(keep);
        // These searches run once unmeasured, so that first-use costs are paid before the count
        // starts.
        GameObject.FindObjectOfType<RefHolder>();
        GameObject.Find("Panel");
        GameObject.Find("Keep");
        // The null entry checks that the search empties the list before filling it: if results
        // were appended, the list would hold two entries and Assert.Single would fail.
        var all = new List<RefHolder> { null! };
        GameObject.FindObjectsOfType(all);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var holder = GameObject.FindObjectOfType<RefHolder>();
        var panel = GameObject.Find("Panel");
        // Renaming lies inside the measured stretch on purpose, so both the new name and the
        // searches that find it must cost no bytes.
        copy.SetName("Candy 13");
        var kept = GameObject.Find("Keep");
        var renamed = canvas.transform.Find("Candy 13");
        var deep = canvas.transform.FindDeep("Candy 13");
        GameObject.FindObjectsOfType(all);
        // Taken before the assertions, which may allocate themselves.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Same(copy.transform, renamed);
        Assert.Same(copy.transform, deep);
        Assert.Same(copy, GameObject.Find("Candy 13"));
        Assert.Same(holder, Assert.Single(all));
        Assert.NotNull(holder);
        Assert.Same(holder!.gameObject, panel);
        Assert.Same(keep, kept);
    }

    private sealed class RoutineHost : Behaviour
    {
        public readonly List<string> Marks = new();
        public IEnumerator Run()
        {
            Marks.Add("begin");
            yield return new WaitForSeconds(1f);
            Marks.Add("game");
            yield return new WaitForSecondsRealtime(1f);
            Marks.Add("real");
        }
    }

    [Fact]
    public void Routines_wait_game_and_real_time_and_stop_with_host()
    {
        var host = new GameObject("r").AddComponent<RoutineHost>();
        Quillane.Engine.Time.Time.timeScale = 0.5f;
        var co = host.StartCoroutine(host.Run());
        // StartCoroutine runs the routine up to its first yield straight away, so begin is there
        // before any frame.
        Assert.Equal(new[] { "begin" }, host.Marks);
        Step(30, 0.05f); // 1.5 real s, 0.75 game s
        Assert.Equal(new[] { "begin" }, host.Marks);
        Step(12, 0.05f); // 2.1 real s, 1.05 game s
        Assert.Equal(new[] { "begin", "game" }, host.Marks);
        // By now the real-time wait has begun but has had only a frame or two of its 1 s, so the
        // routine is stopped in the middle of it.
        host.gameObject.SetActive(false);
        // 40 frames are 2 s of real time, more than the remaining wait. That real is still missing
        // shows a stopped routine, not a slow one.
        Step(40, 0.05f);
        Assert.True(co.IsDone);
        Assert.Equal(new[] { "begin", "game" }, host.Marks);
    }

    /// <summary>A routine that runs <see cref="Inner"/> to its end, or waits a frame when it has none; made ahead, used again.</summary>
    private sealed class Nesting(IEnumerator? inner) : IEnumerator
    {
        public readonly IEnumerator? Inner = inner;
        /// <summary>
        /// 0 before the first MoveNext, 1 while the inner routine or the frame is waited for, 2
        /// once ended.
        /// </summary>
        private int _step;
        public int Ended;

        /// <summary>
        /// Rewinds and returns the same object, where calling an iterator method would allocate a
        /// new one and spoil the measurement.
        /// </summary>
        public IEnumerator Begin()
        {
            _step = 0;
            return this;
        }

        public object? Current => _step == 1 ? (object?)Inner : null;

        /// <summary>
        /// The first call rewinds a nested inner routine and returns true, with _step now 1, so
        /// that Current offers Inner. The second call counts the end and returns false.
        /// </summary>
        public bool MoveNext()
        {
            if (_step++ == 0)
            {
                if (Inner is Nesting n) n.Begin();
                return true;
            }
            Ended++;
            return false;
        }

        public void Reset() => _step = 0;
    }

    [Fact]
    public void Routines_nested_three_deep_allocate_nothing_even_on_routine_records_never_used_before()
    {
        var host = new GameObject("n").AddComponent<RoutineHost>();
        // Three deep, as a counted server request: its counting, the request's routine, the call inside it.
        var chains = new Nesting[8];
        // The 24 routine objects are made here because they would otherwise count towards the
        // measured bytes.
        for (int i = 0; i < chains.Length; i++) chains[i] = new Nesting(new Nesting(new Nesting(null)));
        host.RunCoroutine(new Nesting(null).Begin()); // the first start makes the scheduler's records
        Step(2, 0.02f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var c in chains) host.RunCoroutine(c.Begin()); // more at once than ever: records not used before
        Step(4, 0.02f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Ended is 1 for the innermost and the outermost routine, so the chains ran to their end,
        // once, within the four frames. Without this check a scheduler that ran nothing would also
        // show 0 bytes.
        foreach (var c in chains) Assert.Equal(1, ((Nesting)((Nesting)c.Inner!).Inner!).Ended);
        foreach (var c in chains) Assert.Equal(1, c.Ended);
        // A record's stack of nested routines used to start with room for two: the third grew it (56 B a record).
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Fixed_steps_follow_game_time_and_are_capped()
    {
        var r = new GameObject("f").AddComponent<Recorder>();
        // 2 x 0.02 = 0.04 s fits into the delta, and the remaining 0.01 s is too short for a third
        // step.
        Step(1, 0.05f); // 0.05 s: two steps of 0.02
        Assert.Equal(2, Recorder.Calls.Count(c => c == "f:fixed"));
        Recorder.Calls.Clear();
        // Without a cap, 10 s would mean 500 steps of 0.02 s in a single frame.
        Step(1, 10f); // capped delta, at most 8 steps
        Assert.InRange(Recorder.Calls.Count(c => c == "f:fixed"), 1, 8);
    }
}
