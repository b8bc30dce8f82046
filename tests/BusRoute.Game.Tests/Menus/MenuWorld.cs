/*
 * Provides the world the menu tests run in: an engine host with in-memory log, settings and
 * platform, plus builders for small versions of the menu scenes. A test creates it, optionally
 * replaces scenes or fills the store, and then calls Boot, which loads a scene and runs its first
 * frame. Press and Key act and run one frame each, so their effects can be checked right after.
 * The trace, recorded from construction on, is read through Events and AdLines.
 */
using System.Numerics;
using System.Text.Json;
using BusRoute.Engine;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Ui;
using BusRoute.Game.Ads;
using BusRoute.Game.Menus;

namespace BusRoute.Game.Tests.Menus;

/// <summary>An engine on a virtual clock of 60 frames a second, with the menu scenes built in code.</summary>
internal sealed class MenuWorld
{
    public const float Frame = Stepping.Frame;
    /// <summary>
    /// Two pairs of names are nearly alike: Levelselection and LevelSelection differ in case alone,
    /// so scene names have to be spelled exactly.
    /// </summary>
    public static readonly string[] BuildList = ["Mainmenue", "Levelselection", "Game", "MainMenu", "LevelSelection", "Final Project"];

    public readonly CodeSceneFactory Factory = new();
    public readonly MemoryLog Log = new();
    public readonly HeadlessPlatform Platform = new();
    public readonly MemorySettingsStore Store;
    public readonly EngineHost Host;

    /// <summary>
    /// Passing the store of an earlier world models a restart that keeps its settings; without one,
    /// the world starts with empty settings.
    /// </summary>
    public MenuWorld(MemorySettingsStore? store = null)
    {
        Store = store ?? new MemorySettingsStore();
        Host = new EngineHost(new EngineOptions { BuildList = BuildList, Scenes = Factory, Log = Log, Settings = Store, Platform = Platform });
        Host.Trace.Recording = true;
        Factory.Add("Mainmenue", s => MainMenu(s));
        Factory.Add("Levelselection", s => LevelSelection(s));
        // An empty scene is enough, as the menu tests check that Game was loaded and not what it
        // holds.
        Factory.Add("Game", _ => { });
    }

    /// <summary>
    /// Adding a name that the constructor already registered puts the test's builder in its place.
    /// Call it before Boot; returning this allows chaining.
    /// </summary>
    public MenuWorld Scene(string name, Action<Scene> build) { Factory.Add(name, build); return this; }

    public Scene Active => Host.Scenes.Active!;

    /// <summary>
    /// Takes the first match in the active scene and throws if there is none, so a script fetched
    /// before a scene change must be fetched again.
    /// </summary>
    public T Script<T>() where T : class => Active.FindAll<T>().First();

    public SceneObject Find(string path) => Active.Find(path) ?? throw new InvalidOperationException("no " + path);

    public MenuWorld Boot(string scene)
    {
        Assert.True(Host.Boot(scene), Host.Scenes.LastLoadError);
        // Runs one frame so that the scripts' start work, such as unlocking buttons or setting the
        // volume, is done before a test looks.
        Step();
        return this;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps frames for that many seconds of real time.</summary>
    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    /// <summary>Presses a button as a click would, then runs the frame.</summary>
    public void Press(string path)
    {
        Assert.True(Find(path).Require<Button>().Click(), path + " did not take the click");
        Step();
    }

    public void Key(Engine.Input.Key key)
    {
        // The key is down for exactly one frame and is released before returning, so two calls in
        // a row count as two separate presses.
        Host.Input.SetKey(key, true);
        Step();
        Host.Input.SetKey(key, false);
    }

    public IEnumerable<JsonElement> Events(string ev) => Host.Trace.Parsed().Where(e => e.GetProperty("ev").GetString() == ev);

    /// <summary>The ad lines as "call slot result".</summary>
    public List<string> AdLines() => Events("ad").Select(e =>
        string.Join(' ', new[] { e.GetProperty("call").GetString(), e.GetProperty("slot").GetString(), e.GetProperty("result").GetString() }
            .Where(x => x is not null))).ToList();

    public void ClearTrace() => Host.Trace.Lines.Clear();

    // ---- scene building ----

    public static SceneObject Ui(string name, Vector2 position, Vector2 size, params Component[] parts)
    {
        var o = new SceneObject(name);
        // Zero anchor and pivot make Position the offset of the rectangle's own corner from its
        // parent's, so the coordinates in the builders can be compared directly.
        o.AddComponent(new RectTransform { Anchor = new(0, 0), Pivot = new(0, 0), Position = position, Size = size });
        foreach (var c in parts) o.AddComponent(c);
        return o;
    }

    public static SceneObject Panel(string name, bool active, int layer = 0)
    {
        var o = new SceneObject(name);
        // Stretch with a zero Size makes the panel fill its parent. A higher layer places it over
        // lower ones, which the exit and loading panels need to cover the canvas.
        o.AddComponent(new RectTransform { Stretch = true, Size = Vector2.Zero, Layer = layer });
        o.AddComponent(new Image { Color = new Rgba(20, 24, 32, 200) });
        o.SetActiveWhileAuthoring(active);
        return o;
    }

    public static SceneObject ButtonFor(string name, Script target, string op, int? arg, Vector2 position, bool interactable = true)
    {
        var b = new Button();
        b.SetInteractableWhileAuthoring(interactable);
        // The handler is found by reflection, so op must match a public method name including
        // case, as in "yes" but "No". Renaming a handler breaks this at run time and not at
        // compile time. A null arg is for handlers that take no argument.
        b.OnClick.Add(new CallAction(target, target.GetType().GetMethod(op)!, arg));
        return Ui(name, position, new(160, 60), b);
    }

    /// <summary>The main menu: the ad start-up first, then the menu, its buttons and the exit panel.</summary>
    public static void MainMenu(Scene s, bool withAds = true)
    {
        // The ads object joins the scene before the menu, so its start-up comes first; tests that
        // do not look at ads leave it out.
        if (withAds)
        {
            s.Add(new SceneObject("Ads")).AddComponent(new InitializeAdsManager
            {
                myAdmobAppOpenID = "house-open", myAdmobBannerID = "house-banner", myAdmobAdaptiveBannerID = "house-smart",
                myAdmobRectBannerID = "house-rect", myAdmobIntersID = "house-full", myAdmobRewardedID = "house-reward",
            });
        }
        var menu = new Mainmenu
        {
            privacyPolicyAddress = "https://busroute.example/privacy",
            moreGamesAddress = "https://busroute.example/games",
            rateAddress = "https://busroute.example/rate",
        };
        s.Add(new SceneObject("Menu")).AddComponent(menu);
        var canvas = s.Add(Ui("Canvas", Vector2.Zero, new(1280, 720)));
        canvas.AddChild(ButtonFor("Play", menu, "play1", null, new(560, 300)));
        canvas.AddChild(ButtonFor("Exit", menu, "exitbutton", null, new(560, 380)));
        canvas.AddChild(ButtonFor("SoundOff", menu, "musicoff", null, new(560, 460)));
        canvas.AddChild(ButtonFor("SoundOn", menu, "musicon", null, new(760, 460)));
        // Added at the root and not under Canvas, which is why its path is /ExitPanel.
        var panel = s.Add(Panel("ExitPanel", active: false, layer: 1));
        panel.AddChild(ButtonFor("Yes", menu, "yes", null, new(460, 400)));
        panel.AddChild(ButtonFor("No", menu, "No", null, new(660, 400)));
        menu.panneeel = panel;
    }

    /// <summary>The level selection: level 1 outside the array, levels 2 to 10 at indices 0 to 8.</summary>
    public static void LevelSelection(Scene s, int images = 6)
    {
        var sel = new Levelselection();
        s.Add(new SceneObject("Selection")).AddComponent(sel);
        var canvas = s.Add(Ui("Canvas", Vector2.Zero, new(1280, 720)));
        canvas.AddChild(ButtonFor("Level1", sel, "selectlevel", 0, new(100, 200)));
        var locked = new List<SceneObject>();
        // The button's name, argument and array index all differ. For i = 5 the object is Level6,
        // it passes 5, it sits at array index 4 and it is placed at (100, 350), the start of the
        // second row.
        for (int i = 1; i < 10; i++)
            locked.Add(canvas.AddChild(ButtonFor("Level" + (i + 1), sel, "selectlevel", i, new(100 + 200 * (i % 5), 200 + 150 * (i / 5)), interactable: false)));
        canvas.AddChild(ButtonFor("Back", sel, "backlevel", null, new(20, 620)));
        sel.Levelbutton = locked.ToArray();
        sel.adsloading = s.Add(Panel("AdsLoading", active: false, layer: 2));
        var loading = s.Add(Panel("Loading", active: false, layer: 3));
        var list = new List<SceneObject>();
        // The loading sequence uses indices 0 to 5, so six images let it finish; a test passes
        // fewer to make it stop early.
        for (int k = 0; k < images; k++)
        {
            var img = loading.AddChild(Ui("Image" + k, new(100 + 180 * k, 300), new(160, 120), new Image()));
            // Each image starts hidden, so its first activation in the trace marks the moment the
            // sequence showed it.
            img.SetActiveWhileAuthoring(false);
            list.Add(img);
        }
        sel.LOADINFGS = loading;
        sel.loadingimage = list.ToArray();
    }
}
