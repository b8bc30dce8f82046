#pragma warning disable IDE1006 // the scripts' own names and case
using System.Globalization;
using BusRoute.Engine.Vehicles;
using BusRoute.Game.Core;

namespace BusRoute.Game.Mission;

/// <summary>Runs a mission level against its countdown and owns the mission scene's panels and buttons.</summary>
public sealed class Gamemanager : Script
{
    public SceneObject Complete = null!;
    public SceneObject fail = null!;
    public SceneObject Inst = null!;
    public SceneObject PausePanel = null!;
    public SceneObject fireworks = null!;
    public SceneObject InstPanel1 = null!;
    public SceneObject InstPanel2 = null!;
    public SceneObject questionpanel = null!;
    public SceneObject Exit = null!;
    public SceneObject btnSteering = null!;
    public SceneObject btnTouch = null!;
    public Animator NewP1ANIM = null!;
    public Animator checkpostANIM1 = null!;
    public SceneObject[] InsPanel = null!;
    public SceneObject[] level = null!;
    public TextLabel timer = null!;
    public float[] levelTime = null!;
    private float totalTime;

    // The label changes once a second; the last text is kept so a frame builds no new string.
    private int _shownMinutes = int.MinValue, _shownSeconds;
    private string _shownText = "";

    private static readonly Step<Gamemanager>[] s_see =
    [
        new(static (_, _) => { }, 4f),
        new(static (g, _) => g.Complete.SetActive(true), 0f),
    ];

    /// <summary>Seconds left on the countdown.</summary>
    internal float RemainingTime => totalTime;

    public override void Start()
    {
        Clock.TimeScale = 1f;
        totalTime = levelTime[LevelSelection.LevelNo];
    }

    public override void Update()
    {
        totalTime -= Clock.DeltaTime;
        UpdateLevelTimer(totalTime);
        Host.Platform.KeepAwake();
    }

    /// <summary>Shows the remaining time as minutes and seconds and fails the level at 00:00.</summary>
    public void UpdateLevelTimer(float totalSeconds)
    {
        int minutes = (int)MathF.Floor(totalSeconds / 60f);
        int seconds = (int)MathF.Round(totalSeconds % 60f, MidpointRounding.ToEven);
        if (seconds == 60)
        {
            seconds = 0;
            minutes++;
        }
        // One long frame can carry the time from above half a second to below zero, where the
        // parts turn negative and would never read 00:00: the time is up all the same.
        if (totalSeconds <= 0.5f)
        {
            minutes = 0;
            seconds = 0;
        }
        timer.Text = TimeText(minutes, seconds);
        if (minutes == 0 && seconds == 0) fal();
    }

    private string TimeText(int minutes, int seconds)
    {
        if (minutes != _shownMinutes || seconds != _shownSeconds)
        {
            _shownMinutes = minutes;
            _shownSeconds = seconds;
            _shownText = minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
        }
        return _shownText;
    }

    public void complete1()
    {
        fireworks.SetActive(true);
        StartSequence(see());
    }

    /// <summary>Waits 4 s, then shows the complete panel; not started here.</summary>
    public StepSequence<Gamemanager> see() => new(this, s_see);

    public void fal()
    {
        fail.SetActive(true);
        Clock.TimeScale = 0f;
    }

    public void restart1() => Host.Scenes.LoadScene(Host.Scenes.ActiveBuildIndex);

    public void lvl() => Host.Scenes.LoadScene("LevelSelection");

    public void home() => Host.Scenes.LoadScene("MainMenu");

    public void pause1()
    {
        PausePanel.SetActive(true);
        Clock.TimeScale = 0f;
    }

    public void resume1()
    {
        PausePanel.SetActive(false);
        Clock.TimeScale = 1f;
    }

    public void yes() => Host.Quit();

    public void no() => Exit.SetActive(false);

    public void ok() => Inst.SetActive(false);

    public void oka() => InstPanel1.SetActive(false);

    public void okaa() => InstPanel2.SetActive(false);

    public void showPanel() => questionpanel.SetActive(true);

    public void panel() => InsPanel[LevelSelection.LevelNo].SetActive(true);

    /// <summary>Back to the level selection; below the last level, on to the next level instead.</summary>
    /// <remarks>Both loads are asked for in the same frame and the loader keeps the last one, so the
    /// level selection is only reached from the last level.</remarks>
    public void next()
    {
        Host.Scenes.LoadScene("LevelSelection");
        if (LevelSelection.LevelNo < level.Length - 1)
        {
            LevelSelection.LevelNo++;
            Host.Scenes.LoadScene(Host.Scenes.ActiveBuildIndex);
        }
    }

    public void Steering()
    {
        Host.Settings.SetInt(SettingsKeys.MyControl, 0);
        VehicleController.SetScheme(Host, ControlScheme.SteeringWheel);
        btnSteering.SetActive(false);
        btnTouch.SetActive(true);
    }

    public void Touch()
    {
        Host.Settings.SetInt(SettingsKeys.MyControl, 1);
        VehicleController.SetScheme(Host, ControlScheme.TouchButtons);
        btnSteering.SetActive(true);
        btnTouch.SetActive(false);
    }
}
