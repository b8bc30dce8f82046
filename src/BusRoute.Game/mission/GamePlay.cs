namespace BusRoute.Game.Mission;

/// <summary>A back button to the mission menu; its scene starts with time running.</summary>
public sealed class GamePlay : Script
{
    public SceneObject? Home;

    public override void Start() => Clock.TimeScale = 1f;

    public void Bck() => Host.Scenes.LoadScene("MainMenu");
}
