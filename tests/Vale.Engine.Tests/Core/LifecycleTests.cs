/*
 * Checks the order of component callbacks, the object hierarchy, scene loading and the separation
 * of one Runtime world from the next. The callback tests add Probe components, which write each
 * call to the shared _calls list, then step a HeadlessHost and compare the list. The world tests
 * call Runtime.Create, which makes the new world current, and compare what the static names show
 * with what the earlier world still holds.
 */
using Vale.Engine;
using Vale.Engine.Hosting;

namespace Vale.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Static so that the nested components can reach it. The constructor empties it, because xUnit
    /// makes a new instance of the class for each test while this list lives on.
    /// </summary>
    static readonly List<string> _calls = new();

    sealed class Probe : Behaviour
    {
        public static string NextTag = "";
        /// <summary>
        /// The tag is copied when the component is constructed, so NextTag must be set before
        /// AddComponent; resetting it afterwards leaves existing probes unchanged.
        /// </summary>
        public string Tag2 = NextTag;
        protected internal override void Awake() => _calls.Add($"{Tag2}awake");
        protected internal override void OnEnable() => _calls.Add($"{Tag2}enable");
        protected internal override void Start() => _calls.Add($"{Tag2}start");
        protected internal override void Update() => _calls.Add($"{Tag2}update");
        protected internal override void LateUpdate() => _calls.Add($"{Tag2}late");
        protected internal override void OnDisable() => _calls.Add($"{Tag2}disable");
        protected internal override void OnDestroy() => _calls.Add($"{Tag2}destroy");
    }

    /// <summary>
    /// Adds one more Probe on each Update it receives, so a test that steps again has to disable it
    /// first.
    /// </summary>
    sealed class Spawner : Behaviour
    {
        protected internal override void Update()
        {
            _calls.Add("spawner");
            Probe.NextTag = "new-";
            SceneObject.AddComponent<Probe>();
            Probe.NextTag = "";
        }
    }

    public LifecycleTests() { _calls.Clear(); Log.Console = false; }

    [Fact]
    public void CallbacksRunInEngineOrderAndDestroyWaitsForEndOfFrame()
    {
        var host = new HeadlessHost();
        var go = new SceneObject("a");
        var p = go.AddComponent<Probe>();
        // Awake and OnEnable run inside AddComponent, before any frame; Start waits for the first
        // Step.
        Assert.Equal(new[] { "awake", "enable" }, _calls);
        host.Step();
        Assert.Equal(new[] { "awake", "enable", "start", "update", "late" }, _calls);
        _calls.Clear();
        // Destroy only schedules the removal: the object still gets Update and LateUpdate in the
        // next frame, and OnDisable and OnDestroy follow at its end.
        EngineObject.Destroy(go);
        Assert.False(go.IsDestroyed);
        host.Step();
        Assert.Equal(new[] { "update", "late", "disable", "destroy" }, _calls);
        Assert.True(go.IsDestroyed);
        Assert.True(p.IsDestroyed);
        Assert.False(EngineObject.IsAlive(p));
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrameAndDeactivationDisables()
    {
        var host = new HeadlessHost();
        var go = new SceneObject("a");
        go.AddComponent<Spawner>();
        host.Step();
        // Added while the update pass ran: awake and enable at once, no update in the same pass.
        Assert.Equal(new[] { "spawner", "new-awake", "new-enable" }, _calls);
        _calls.Clear();
        // Without this the second frame would spawn another probe and add its calls to the list.
        go.GetComponent<Spawner>()!.Enabled = false;
        host.Step();
        Assert.Equal(new[] { "new-start", "new-update", "new-late" }, _calls);
        _calls.Clear();
        go.SetActive(false);
        Assert.Equal(new[] { "new-disable" }, _calls);
        // An inactive object gets no frame callbacks, so the list must stay as it was.
        host.Step();
        Assert.Equal(new[] { "new-disable" }, _calls);
    }

    [Fact]
    public void HierarchyPathsFindAndActiveInHierarchy()
    {
        _ = new HeadlessHost();
        var root = new SceneObject("panel");
        var tips = new SceneObject("tips");
        tips.Transform.SetParent(root.Transform);
        var text = new SceneObject("tipsText");
        text.Transform.SetParent(tips.Transform);
        Assert.Same(text.Transform, root.Transform.Find("tips/tipsText"));
        Assert.Same(text, SceneObject.Find("tipsText"));
        Assert.Same(text, SceneObject.Find("panel/tips/tipsText"));
        // Switching off a parent leaves the child's own flag true but makes it inactive in the
        // hierarchy, and SceneObject.Find then skips it.
        tips.SetActive(false);
        Assert.True(text.ActiveSelf);
        Assert.False(text.ActiveInHierarchy);
        Assert.Null(SceneObject.Find("tipsText"));
        Assert.Same(text.Transform, root.Transform.Find("tips/tipsText")); // inactive children still found by path
        // Takes effect without a frame: the child goes with its parent, and the root loses the
        // entry at once.
        EngineObject.DestroyImmediate(tips);
        Assert.True(text.IsDestroyed);
        Assert.Equal(0, root.Transform.ChildCount);
    }

    [Fact]
    public void SceneLoadKeepsPersistentObjectsAndNotifies()
    {
        _ = new HeadlessHost();
        // A scene's build index is its position in this list, so "Game" is expected as 1.
        SceneManager.BuildScenes.AddRange(["Start", "Game"]);
        var keep = new SceneObject("GameManager");
        SceneObject.MarkPersistent(keep);
        var drop = new SceneObject("Canvas");
        Scene? loaded = null;
        SceneManager.SceneLoaded += s => loaded = s;
        // The load is complete when the call returns; no frame is stepped before the checks.
        SceneManager.LoadScene("Game");
        Assert.False(keep.IsDestroyed);
        Assert.True(drop.IsDestroyed);
        Assert.Equal(new Scene("Game", 1), loaded);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
    }

    [Fact]
    public void AnExceptionInACallbackIsLoggedAndCountedButTheFrameGoesOn()
    {
        var host = new HeadlessHost();
        var logged = new List<(string, LogLevel)>();
        Log.MessageReceived += (m, _, l) => logged.Add((m, l));
        new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("good").AddComponent<Probe>();
        // Each component updates once in this single frame, so one throw gives an error count of
        // exactly 1, and the probe must still get its update.
        host.Step();
        Assert.Contains("update", _calls);
        Assert.Contains(logged, x => x.Item2 == LogLevel.Exception && x.Item1.Contains("boom"));
        Assert.Equal(1, host.Runtime.UnhandledErrors);
    }

    sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    sealed class WorldCounter { public int Value; }

    [Fact]
    public void StateKeptInAWorldIsItsOwnAndANewWorldStartsAfresh()
    {
        var first = Runtime.Create();
        first.State<WorldCounter>().Value = 7;
        // State makes one instance per type and world and returns it again on later calls.
        Assert.Same(first.State<WorldCounter>(), Runtime.Current.State<WorldCounter>());
        var second = Runtime.Create();
        Assert.Equal(0, Runtime.Current.State<WorldCounter>().Value);
        // The old world still has its own, and asking it again does not hand it the new one's.
        Assert.Equal(7, first.State<WorldCounter>().Value);
        Assert.Equal(0, second.State<WorldCounter>().Value);
    }

    [Fact]
    public void AWorldMadeOnFirstUseOnAnotherThreadNeverReplacesOneCreatedMeanwhile()
    {
        // At start a worker thread may read the world while the main thread creates it; the host runs the
        // created one, so a default made by the worker must not take its place.
        var current = typeof(Runtime).GetField("_current", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        for (int i = 0; i < 500; i++)
        {
            // Clearing the private field makes the worker's read of Runtime.Current find no world
            // and create a default one. The race depends on timing, hence the 500 rounds.
            current.SetValue(null, null);
            // Both threads wait here for each other, so the read and the Create start as close
            // together as possible.
            using var go = new Barrier(2);
            var reader = new Thread(() => { go.SignalAndWait(); _ = Runtime.Current; });
            // a worker of the process, not of this test's flow (which would see the test's own world)
            using (ExecutionContext.SuppressFlow()) reader.Start();
            go.SignalAndWait();
            var created = Runtime.Create();
            reader.Join();
            // Join comes first, so a late write by the worker would show. The field is read
            // directly because Runtime.Current would answer with the world of this test's own
            // flow.
            Assert.Same(created, current.GetValue(null));
        }
    }

    [Fact]
    public void TheStaticNamesShowTheCurrentWorldAndANewWorldStartsWithTheirDefaults()
    {
        var first = Runtime.Create(new ManualClock());
        // From here to the second Create, the static names write into the first world; each value
        // differs from its default so that a leak into the next world would show.
        Time.TimeScale = 0.5f;
        Time.FixedDeltaTime = 0.1f;
        Screen.SetSize(640, 480);
        Screen.FullScreen = true;
        Application.TargetFrameRate = 30;
        Application.Quit();
        SceneManager.BuildScenes.Add("Lobby");
        SceneManager.Builders["Lobby"] = _ => { };
        int quitting = 0;
        Application.Quitting += () => quitting++;
        Vale.Engine.UI.Camera.Main = new SceneObject("cam").AddComponent<Vale.Engine.UI.Camera>();
        Physics.Gravity = System.Numerics.Vector3.Zero;
        AudioListener.volume = 0.25f;
        // 0.2 seconds at a time scale of 0.5 gives the DeltaTime of 0.1 checked below.
        first.Frame(0.2f);
        Assert.Equal((1, 0.1f), (Time.FrameCount, Time.DeltaTime));
        PersistentSettings.SetInt("unsaved", 3);

        var second = Runtime.Create(new ManualClock());
        Assert.Equal((0, 1f, 0.02f, 0f), (Time.FrameCount, Time.TimeScale, Time.FixedDeltaTime, Time.DeltaTime));
        Assert.Equal((1280, 720, false), (Screen.Width, Screen.Height, Screen.FullScreen));
        Assert.Equal((-1, false), (Application.TargetFrameRate, Application.IsQuitting));
        Assert.False(second.QuitRequested);
        Assert.Empty(SceneManager.BuildScenes);
        Assert.Empty(SceneManager.Builders);
        Assert.Null(Vale.Engine.UI.Camera.Main);
        Assert.Equal(-9.81f, Physics.Gravity.Y);
        Assert.Equal(1f, AudioListener.volume);
        Assert.False(PersistentSettings.HasKey("unsaved"));
        // The handler was subscribed while the first world was current, so shutting down the
        // second must leave the counter at 0.
        second.Shutdown();
        Assert.Equal(0, quitting);

        // the old world keeps its own values, and shutting it down reaches its own handlers
        Assert.Equal((0.5f, 1, 640), (first.Time.TimeScale, first.Time.FrameCount, first.Screen.Width));
        Assert.Equal(3, first.Settings.GetInt("unsaved"));
        first.Settings.DeleteKey("unsaved");
        first.Shutdown();
        Assert.Equal(1, quitting);
    }
}
