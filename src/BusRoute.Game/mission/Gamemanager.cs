#pragma warning disable IDE1006 // the scripts' own names and case
using System.Globalization;
using BusRoute.Engine.Vehicles;
using BusRoute.Game.Core;

namespace BusRoute.Game.Mission;

/// <summary>Runs a mission level against its countdown and owns the mission scene's panels and buttons.</summary>
public sealed class Gamemanager : Script
{
    public SceneObject? Complete;
    public SceneObject? fail;
    public SceneObject? Inst;
    public SceneObject? PausePanel;
    public SceneObject? fireworks;
    public SceneObject? InstPanel1;
    public SceneObject? InstPanel2;
    public SceneObject? questionpanel;
    public SceneObject? Exit;
    public SceneObject? btnSteering;
    public SceneObject? btnTouch;
    public Animator? NewP1ANIM;
    public Animator? checkpostANIM1;
    public SceneObject?[]? InsPanel;
    public SceneObject?[]? level;
    public TextLabel? timer;
    public float[]? levelTime;
    private float totalTime;

    // The label changes once a second; the text is written into a kept buffer, so the clock costs no string.
    private int _shownMinutes = int.MinValue, _shownSeconds;
    private readonly char[] _shownText = new char[16];
    private int _shownLength;

    private static readonly Step<Gamemanager>[] SeeSteps =
    [
        new(static (_, _) => { }, 4f),
        new(static (g, _) => Need(g.Complete).SetActive(true), 0f),
    ];

    /// <summary>Seconds left on the countdown.</summary>
    internal float RemainingTime => totalTime;

    public override void Start()
    {
        Clock.TimeScale = 1f;
        totalTime = Need(levelTime)[LevelSelection.LevelNo];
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
        Need(timer).SetText(TimeText(minutes, seconds));
        if (minutes == 0 && seconds == 0) fal();
    }

    private ReadOnlySpan<char> TimeText(int minutes, int seconds)
    {
        if (minutes != _shownMinutes || seconds != _shownSeconds)
        {
            _shownMinutes = minutes;
            _shownSeconds = seconds;
            var text = _shownText.AsSpan();
            minutes.TryFormat(text, out int m, "00", CultureInfo.InvariantCulture);
            text[m] = ':';
            seconds.TryFormat(text[(m + 1)..], out int s, "00", CultureInfo.InvariantCulture);
            _shownLength = m + 1 + s;
        }
        return _shownText.AsSpan(0, _shownLength);
    }

    public void complete1()
    {
        Need(fireworks).SetActive(true);
        StartSequence(see());
    }

    /// <summary>Waits 4 s, then shows the complete panel; not started here.</summary>
    public StepSequence<Gamemanager> see() => new(this, SeeSteps);

    public void fal()
    {
        Need(fail).SetActive(true);
        Clock.TimeScale = 0f;
    }

    public void restart1() => Host.Scenes.LoadScene(Host.Scenes.ActiveBuildIndex);

    public void lvl() => Host.Scenes.LoadScene("LevelSelection");

    public void home() => Host.Scenes.LoadScene("MainMenu");

    public void pause1()
    {
        Need(PausePanel).SetActive(true);
        Clock.TimeScale = 0f;
    }

    public void resume1()
    {
        Need(PausePanel).SetActive(false);
        Clock.TimeScale = 1f;
    }

    public void yes() => Host.Quit();

    public void no() => Need(Exit).SetActive(false);

    public void ok() => Need(Inst).SetActive(false);

    public void oka() => Need(InstPanel1).SetActive(false);

    public void okaa() => Need(InstPanel2).SetActive(false);

    public void showPanel() => Need(questionpanel).SetActive(true);

    public void panel() => At(InsPanel, LevelSelection.LevelNo).SetActive(true);

    /// <summary>Back to the level selection; below the last level, on to the next level instead.</summary>
    /// <remarks>Both loads are asked for in the same frame and the loader keeps the last one, so the
    /// level selection is only reached from the last level.</remarks>
    public void next()
    {
        Host.Scenes.LoadScene("LevelSelection");
        if (LevelSelection.LevelNo < Need(level).Length - 1)
        {
            LevelSelection.LevelNo++;
            Host.Scenes.LoadScene(Host.Scenes.ActiveBuildIndex);
        }
    }

    public void Steering()
    {
        Host.Settings.SetInt(SettingsKeys.MyControl, 0);
        VehicleController.SetScheme(Host, ControlScheme.SteeringWheel);
        Need(btnSteering).SetActive(false);
        Need(btnTouch).SetActive(true);
    }

    public void Touch()
    {
        Host.Settings.SetInt(SettingsKeys.MyControl, 1);
        VehicleController.SetScheme(Host, ControlScheme.TouchButtons);
        Need(btnSteering).SetActive(true);
        Need(btnTouch).SetActive(false);
    }
}
