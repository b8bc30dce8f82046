#pragma warning disable IDE1006 // operations keep the names the level's buttons are bound to
using System.Globalization;
using BusRoute.Engine.Ads;
using BusRoute.Engine.Vehicles;
using BusRoute.Game.Ads;
using BusRoute.Game.Core;
using BusRoute.Game.Menus;

namespace BusRoute.Game.Bus;

/// <summary>The bus level controller: starts the chosen level, and carries its outcome panels,
/// its navigation, the horn, the engine sound and the control-scheme buttons.</summary>
/// <remarks>Every panel opens the same way: the bus freezes at once, the ad-loading overlay shows
/// for two seconds, then the panel appears and game time stops.</remarks>
public sealed class Game : Script
{
    /// <summary>Start markers, one per level.</summary>
    public SceneObject?[] Position = [];

    /// <summary>Level content roots, one per level; only the chosen one is switched on.</summary>
    public SceneObject?[] Levels = [];

    /// <summary>Result, fail and pause panels, in that order.</summary>
    public SceneObject?[] Panel = [];

    /// <summary>Entry 0 is the bus.</summary>
    public SceneObject?[] player = [];

    /// <summary>Not read by the level.</summary>
    public SceneObject?[] controller = [];

    /// <summary>Entry 0 is the engine-sound object.</summary>
    public SceneObject?[] ENGINESOUND = [];

    /// <summary>Entry 0 is the horn object.</summary>
    public SceneObject?[] HORNA = [];

    /// <summary>Shows the level number, from 1.</summary>
    public TextLabel? Levelnumm;

    /// <summary>The overlay shown for the two seconds before a panel opens.</summary>
    public SceneObject? adsloading;

    private const int LastLevel = 9;
    private const float PanelDelay = 2f;
    private const float HornSeconds = 2f;

    private const int Result = 0, Fail = 1, Pause = 2;

    public override void Start()
    {
        Clock.TimeScale = 1;
        int level = Levelselection.levelnum;
        Need(Levelnumm).Text = (level + 1).ToString(CultureInfo.InvariantCulture);
        At(Levels, level).SetActive(true);
        var marker = At(Position, level).Transform;
        var bus = At(player, 0).Transform;
        bus.Rotation = marker.Rotation;
        bus.Position = marker.Position;
        AdPlacement.ShowBanner(Host, BannerSlot.Small);
        _horn ??= new StepSequence<Game>(this, HornOffSteps);
        _complete ??= new StepSequence<Game>(this, OpenPanelSteps, Result);
        _fail ??= new StepSequence<Game>(this, OpenPanelSteps, Fail);
        _pause ??= new StepSequence<Game>(this, OpenPanelSteps, Pause);
    }

    public void HORN()
    {
        At(HORNA, 0).SetActive(true);
        StartSequence(delayhorn());
    }

    public void startengine() => At(ENGINESOUND, 0).SetActive(true);

    public void next()
    {
        if (Levelselection.levelnum < LastLevel)
        {
            Levelselection.levelnum++;
            Host.Scenes.LoadScene(Host.Scenes.ActiveBuildIndex);
            return;
        }
        Host.Scenes.LoadScene("Mainmenue");
        AdPlacement.HideBanner(Host, BannerSlot.Small);
        AdPlacement.HideBanner(Host, BannerSlot.Rectangle);
    }

    public void back()
    {
        Host.Scenes.LoadScene("Mainmenue");
        AdPlacement.HideBanner(Host, BannerSlot.Rectangle);
        AdPlacement.HideBanner(Host, BannerSlot.Small);
    }

    public void retry() => Host.Scenes.LoadScene(Host.Scenes.ActiveBuildIndex);

    public void complete()
    {
        BusBody().Kinematic = true;
        Host.Settings.SetInt(SettingsKeys.Level(Levelselection.levelnum), 1);
        Need(adsloading).SetActive(true);
        StartSequence(completedelay());
    }

    public void resume()
    {
        BusBody().Kinematic = false;
        Clock.TimeScale = 1;
        At(Panel, Pause).SetActive(false);
    }

    public void fail1()
    {
        BusBody().Kinematic = true;
        Need(adsloading).SetActive(true);
        StartSequence(faildelay());
    }

    public void setting()
    {
        BusBody().Kinematic = true;
        Need(adsloading).SetActive(true);
        StartSequence(pausedelay());
    }

    public void Steering()
    {
        Host.Settings.SetInt(SettingsKeys.MyControl, 0);
        VehicleController.SetScheme(Host, ControlScheme.SteeringWheel);
    }

    public void Touch()
    {
        Host.Settings.SetInt(SettingsKeys.MyControl, 1);
        VehicleController.SetScheme(Host, ControlScheme.TouchButtons);
    }

    private PhysicsBody BusBody() => At(player, 0).Require<PhysicsBody>();

    // kept and started again, so that the horn, a pause or the result card allocates nothing
    private StepSequence<Game>? _horn, _complete, _fail, _pause;

    private ITimedSequence delayhorn() => _horn = (_horn ??= new StepSequence<Game>(this, HornOffSteps)).Fresh();

    private ITimedSequence completedelay() => _complete = (_complete ??= new StepSequence<Game>(this, OpenPanelSteps, Result)).Fresh();

    private ITimedSequence faildelay() => _fail = (_fail ??= new StepSequence<Game>(this, OpenPanelSteps, Fail)).Fresh();

    private ITimedSequence pausedelay() => _pause = (_pause ??= new StepSequence<Game>(this, OpenPanelSteps, Pause)).Fresh();

    private static readonly Step<Game>[] HornOffSteps =
    [
        new(static (_, _) => { }, HornSeconds),
        new(static (g, _) => At(g.HORNA, 0).SetActive(false), 0),
    ];

    /// <summary>The closing of every panel: after the wait the overlay goes, panel n shows, time stops.</summary>
    private static readonly Step<Game>[] OpenPanelSteps =
    [
        new(static (_, _) => { }, PanelDelay),
        new(static (g, panel) =>
        {
            Need(g.adsloading).SetActive(false);
            At(g.Panel, panel).SetActive(true);
            g.Clock.TimeScale = 0;
        }, 0),
    ];
}
