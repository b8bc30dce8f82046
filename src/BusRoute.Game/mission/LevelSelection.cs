using BusRoute.Game.Core;

namespace BusRoute.Game.Mission;

/// <summary>The mission level selection: unlocked levels become pressable, a press starts that level.</summary>
public partial class LevelSelection : Script
{
    public SceneObject? Back;
    public SceneObject?[]? LevelButton;

    public override void Start()
    {
        Clock.TimeScale = 1f;
        // button i follows the progress of bus level i; a button is never locked again by code
        for (int i = 0; i < Need(LevelButton).Length; i++)
        {
            if (Host.Settings.GetInt(SettingsKeys.Level(i)) != 1) continue;
            At(LevelButton, i).Require<Button>().Interactable = true;
            At(LevelButton, i).FirstChild.SetActive(false);
        }
    }

    /// <summary>Starts a mission level (0-based).</summary>
    public void SelectLevel(int level)
    {
        LevelNo = level;
        Host.Scenes.LoadScene("Final Project");
    }

    public void Bck() => Host.Scenes.LoadScene("MainMenu");
}
