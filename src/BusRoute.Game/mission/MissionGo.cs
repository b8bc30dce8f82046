namespace BusRoute.Game.Mission;

/// <summary>Starts the chosen mission in its scene: switches on that mission's content and shows a
/// short GO card, which goes by itself; the briefing was read on the mission selection.</summary>
public sealed class MissionGo : Script
{
    /// <summary>Each mission's content root, in mission order.</summary>
    public SceneObject?[] Levels = [];

    /// <summary>The GO card, shown as the mission starts.</summary>
    public SceneObject? Card;

    /// <summary>The card's line naming the mission.</summary>
    public TextLabel? Title;

    /// <summary>Each mission's name for the card, in mission order.</summary>
    public string[] Titles = [];

    /// <summary>Seconds of game time the card stays up.</summary>
    public float CardSeconds = 2f;

    private int _mission;
    private float _cardLeft;

    public override void Start()
    {
        _mission = LevelSelection.LevelNo;
        if (_mission < 0 || _mission >= Levels.Length) return;
        At(Levels, _mission).SetActive(true);
        if (Title is not null && _mission < Titles.Length) Title.Text = Titles[_mission];
        Card?.SetActive(true);
        _cardLeft = CardSeconds;
    }

    public override void Update()
    {
        if (_cardLeft <= 0) return;
        _cardLeft -= Clock.DeltaTime;
        if (_cardLeft <= 0) Card?.SetActive(false);
    }

    /// <summary>After a finished mission: when the manager's <c>next</c> has moved on to another mission,
    /// goes to the mission selection with that mission's briefing open instead of straight into it.</summary>
    public void BriefNext()
    {
        if (LevelSelection.LevelNo == _mission) return;
        MissionBriefings.Pending = LevelSelection.LevelNo;
        Host.Scenes.LoadScene("LevelSelection");
    }
}
