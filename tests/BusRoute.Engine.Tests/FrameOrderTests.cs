using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Tests;

/// <summary>The frame calls each script's handlers in authored order, whichever handlers the scripts have.</summary>
public class FrameOrderTests
{
    private sealed class Frames : Script
    {
        public List<string> Log = new();
        public string Id = "";
        public override void Start() => Log.Add(Id + ":start");
        public override void Update() => Log.Add(Id + ":update");
    }

    private sealed class Steps : Script
    {
        public List<string> Log = new();
        public string Id = "";
        public override void FixedUpdate(float dt) => Log.Add(Id + ":fixed");
        public override void LateUpdate() => Log.Add(Id + ":late");
    }

    /// <summary>Starts and nothing after: it still takes its turn to start.</summary>
    private sealed class StartOnly : Script
    {
        public List<string> Log = new();
        public string Id = "";
        public Action? OnStart;
        public override void Start()
        {
            Log.Add(Id + ":start");
            OnStart?.Invoke();
        }
    }

    /// <summary>Adds a new script to its object in its first frame handler.</summary>
    private sealed class Spawner : Script
    {
        public List<string> Log = new();
        public Frames? Made;
        public override void Update()
        {
            Log.Add("s:update");
            if (Made is null) Owner.AddComponent(Made = new Frames { Log = Log, Id = "new" });
        }
    }

    [Fact]
    public void Scripts_with_different_handlers_keep_their_authored_order_in_every_phase()
    {
        var log = new List<string>();
        var w = new TestWorld("A").Scene("A", s =>
        {
            s.Add(TestWorld.Obj("A", new Steps { Log = log, Id = "a" }));
            s.Add(TestWorld.Obj("B", new StartOnly { Log = log, Id = "b" }, new Frames { Log = log, Id = "c" }));
            s.Add(TestWorld.Obj("D", new Steps { Log = log, Id = "d" }, new Frames { Log = log, Id = "e" }));
        });
        w.Host.Boot("A");
        w.Step();
        Assert.Equal(["b:start", "c:start", "e:start", "c:update", "e:update", "a:late", "d:late"], log);
        log.Clear();
        // the fixed steps come first; a frame of 1/60 s holds one step of 0.02 s or none
        w.Step(6);
        Assert.Equal(5, log.Count(x => x == "a:fixed"));
        Assert.Equal(log.Count(x => x == "a:fixed"), log.Count(x => x == "d:fixed"));
        var firstFrame = log.TakeWhile(x => x != "a:late").Append("a:late").ToList();
        Assert.Equal(["a:fixed", "d:fixed", "c:update", "e:update", "a:late"], firstFrame);
        Assert.DoesNotContain("b:start", log);
    }

    [Fact]
    public void Scripts_switched_on_or_added_later_start_in_their_turn_after_quiet_frames()
    {
        var log = new List<string>();
        SceneObject? later = null;
        var w = new TestWorld("A").Scene("A", s =>
        {
            s.Add(TestWorld.Obj("First", new StartOnly { Log = log, Id = "1", OnStart = () => later!.SetActive(true) }));
            later = s.Add(TestWorld.Obj("Later", new Frames { Log = log, Id = "l" }));
            later.SetActiveWhileAuthoring(false);
            var hidden = s.Add(TestWorld.Obj("Hidden", new Frames { Log = log, Id = "h" }));
            hidden.SetActiveWhileAuthoring(false);
            s.Add(TestWorld.Obj("Spawn", new Spawner { Log = log }));
        });
        w.Host.Boot("A");
        w.Step();
        // switched on by an earlier script's start, a later script starts in the same pass
        Assert.Equal(["1:start", "l:start", "l:update", "s:update"], log);
        log.Clear();
        // added in a frame handler, a script starts on the next frame and runs after those before it
        w.Step();
        Assert.Equal(["new:start", "l:update", "s:update", "new:update"], log);
        w.Step(5);
        log.Clear();
        w.Active.Find("/Hidden")!.SetActive(true);
        w.Step();
        Assert.Equal(["h:start", "l:update", "h:update", "s:update", "new:update"], log);
    }
}
