/*
 * Checks how a World drives its scene objects: the order of component callbacks, activation,
 * destruction, transforms, lookup, messages and errors thrown by components. Small nested
 * components record what reaches them, and a HeadlessHost advances the world one frame at a time.
 * AddComponent, SetActive and a Destroy made between frames act at once, whereas Start, Update and
 * LateUpdate need a Frame call.
 */
using System.Numerics;
using Cindervale.Engine;

namespace Cindervale.Tests.Engine.Core;

public class LifecycleTests
{
    /// <summary>
    /// Adds each callback's name to the list in the order received, so tests compare whole
    /// sequences and catch extra calls as well as missing ones.
    /// </summary>
    sealed class Recorder : Component
    {
        public readonly List<string> calls = new();
        protected override void Awake() => calls.Add("Awake");
        protected override void OnEnable() => calls.Add("OnEnable");
        protected override void Start() => calls.Add("Start");
        protected override void Update() => calls.Add("Update");
        protected override void LateUpdate() => calls.Add("LateUpdate");
        protected override void OnDisable() => calls.Add("OnDisable");
        protected override void OnDestroy() => calls.Add("OnDestroy");
    }

    [Fact]
    public void Callbacks_follow_wake_enable_start_update_disable_destroy()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var r = world.CreateObject("a").AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.calls);
        host.Frame();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, r.calls);
        r.calls.Clear();
        r.sceneObject.SetActive(false);
        // A frame passed while inactive must add nothing, which the sequence below proves by
        // having a single Update.
        host.Frame();
        r.sceneObject.SetActive(true);
        host.Frame();
        // Start is missing because it runs once in a component's life, not on each activation.
        Assert.Equal(new[] { "OnDisable", "OnEnable", "Update", "LateUpdate" }, r.calls);
        r.calls.Clear();
        // Called between frames, so the destruction takes effect immediately, with OnDisable
        // before OnDestroy.
        world.Destroy(r.sceneObject);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, r.calls);
        Assert.DoesNotContain(r.sceneObject, world.Roots);
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_on_first_activation()
    {
        var world = new World();
        var parent = world.CreateObject("p");
        // The child is active itself, but its inactive parent keeps it from waking, so even Awake
        // waits.
        parent.SetActive(false);
        var child = world.CreateObject("c", parent);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(r.calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.calls);
    }

    [Fact]
    public void Disabling_and_re_enabling_within_a_frame_updates_once_per_frame()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var r = world.CreateObject("a").AddComponent<Recorder>();
        host.Frame();
        r.enabled = false;
        r.enabled = true;
        // Drops the callbacks of the toggle itself. What matters is that enabling again does not
        // register the component for a second Update.
        r.calls.Clear();
        host.Frame();
        Assert.Equal(1, r.calls.Count(c => c == "Update"));
    }

    /// <summary>
    /// The victim must get its LateUpdate even though the killer destroys it in Update of the same
    /// frame, and it must be gone once Frame returns.
    /// </summary>
    [Fact]
    public void Destroy_during_a_frame_is_deferred_to_its_end()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var victim = world.CreateObject("victim").AddComponent<Recorder>();
        var killer = world.CreateObject("killer").AddComponent<Killer>();
        killer.target = victim.sceneObject;
        host.Frame();
        Assert.Contains("LateUpdate", victim.calls); // still ran this frame
        Assert.True(victim.sceneObject.isDestroyed);
    }

    sealed class Killer : Component
    {
        /// <summary>
        /// Null until the test assigns it, so Update does nothing before then.
        /// </summary>
        public SceneObject? target;
        protected override void Update()
        {
            if (target != null) world.Destroy(target);
        }
    }

    [Fact]
    public void World_positions_compose_through_parents_and_survive_reparenting()
    {
        var world = new World();
        var canvas = world.CreateObject("canvas");
        canvas.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        var tile = world.CreateObject("tile", canvas);
        tile.localPosition = new Vector3(250, -350, 0);
        // The canvas scale applies to the child's position: 250 * 0.01 = 2.5 and -350 * 0.01 =
        // -3.5.
        Assert.Equal(new Vector3(2.5f, -3.5f, 0), tile.position);

        var block = world.CreateObject("block");
        block.position = new Vector3(1, 2, 0);
        // Keeping the world position means new local values must undo the tile's 0.01 scale: the
        // local position becomes about (-150, 550, 0) and the local scale about 100.
        block.SetParent(tile, worldPositionStays: true);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 0), block.position) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.One, block.lossyScale) < 1e-5f);

        var rotated = world.CreateObject("rot");
        rotated.localEulerAngles = new Vector3(0, 0, 90);
        var child = world.CreateObject("c", rotated);
        child.localPosition = new Vector3(1, 0, 0);
        // A turn of 90 degrees about z carries the child's offset from the x axis to the y axis.
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), child.position) < 1e-5f);
    }

    [Fact]
    public void Find_looks_up_active_objects_by_name_and_broadcast_reaches_the_subtree()
    {
        var world = new World();
        var root = world.CreateObject("Root");
        var a = world.CreateObject("Tessary", root);
        var hidden = world.CreateObject("Hidden", root);
        hidden.SetActive(false);
        Assert.Same(a, world.Find("Tessary"));
        Assert.Null(world.Find("Hidden"));
        // The object exists but is inactive, so only this lookup returns it.
        Assert.Same(hidden, world.FindIncludingInactive("Hidden"));

        var m1 = a.AddComponent<Messaged>();
        var m2 = world.CreateObject("deep", a).AddComponent<Messaged>();
        // The message goes to children and deeper descendants, so both the direct child and the
        // object below it must receive it.
        root.BroadcastMessage("Ping", "hello");
        Assert.Equal("hello", m1.got);
        Assert.Equal("hello", m2.got);
    }

    /// <summary>
    /// Ping is private and is reached only through the text passed to BroadcastMessage, so renaming
    /// it breaks the test without a compile error.
    /// </summary>
    sealed class Messaged : Component
    {
        public string? got;
        void Ping(string s) => got = s;
    }

    sealed class Thrower : Component
    {
        public int updates;
        protected override void Update()
        {
            // Counted before the throw, so the number shows how often Update was entered.
            updates++;
            throw new InvalidOperationException("update");
        }
    }

    [Fact]
    public void Exceptions_from_game_code_are_reported_and_the_frame_goes_on()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var reported = new List<string>();
        world.UnhandledException += e => reported.Add(e.Message);

        var thrower = world.CreateObject("t").AddComponent<Thrower>();
        var after = world.CreateObject("after").AddComponent<Recorder>();
        // The yield comes first so that the exception is thrown when the routine is resumed, not
        // on its first step.
        IEnumerator<object?> Bad() { yield return null; throw new InvalidOperationException("routine"); }
        after.StartRoutine(Bad());

        var canvas = world.CreateObject("canvas");
        canvas.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        canvas.AddComponent<Canvas>();
        var b = world.CreateObject("b", canvas);
        // 100 layout units at the canvas scale of 0.01 make a button one world unit wide around
        // the origin, where the tap lands.
        b.AddComponent<RectTransform>().sizeDelta = new Vector2(100, 100);
        b.AddComponent<Image>();
        b.AddComponent<Button>().onClick.AddListener(() => throw new InvalidOperationException("click"));

        host.Frame();
        host.Tap(Vector3.Zero);
        Assert.Contains("update", reported);
        Assert.Contains("routine", reported);
        Assert.Contains("click", reported);
        // Frame accounts for one update and Tap for the others, so a component that throws keeps
        // being updated.
        Assert.True(thrower.updates >= 4);
        // This object was created after the thrower, and the exception must not cost it its
        // callbacks.
        Assert.Contains("LateUpdate", after.calls);
    }
}
