#pragma warning disable IDE1006 // the scripts' own names and case
using BusRoute.Game.Core;

namespace BusRoute.Game.Mission;

/// <summary>The mission vehicle: acts on the tag of every zone it drives into.</summary>
public sealed class Player : Script
{
    public Gamemanager game = null!;
    public SceneObject pickpoint = null!;
    public SceneObject ring = null!;
    public SceneObject Cam = null!;
    public SceneObject Rcccam = null!;
    public SceneObject door = null!;
    public SceneObject Cam2 = null!;
    public SceneObject fireworks = null!;
    public SceneObject FadeoutPanel = null!;
    public SceneObject FadeoutPanel2 = null!;
    public SceneObject Pickbox = null!;
    public SceneObject Pickbox1 = null!;
    public SceneObject Dropbox = null!;
    public SceneObject parking = null!;
    public SceneObject box5 = null!;
    public SceneObject Arrow1 = null!;
    public SceneObject InstPanel1 = null!;
    public SceneObject InstPanel2 = null!;
    public SceneObject magic = null!;
    public SceneObject L4PanelAnim = null!;
    public SceneObject L5PanelAnim = null!;
    public SceneObject Man9 = null!;
    public SceneObject ManX = null!;
    public SceneObject Man = null!;
    public SceneObject Man6 = null!;
    public SceneObject Man1 = null!;
    public SceneObject Man2 = null!;
    public SceneObject Man5 = null!;
    public SceneObject Man7 = null!;
    public SceneObject Man8 = null!;
    public SceneObject camu = null!;
    public SceneObject camu1 = null!;
    private int totalentered;

    private const float Released = 0.01f;

    /// <summary>What each zone does to the vehicle, compared in this order.</summary>
    private static readonly (string Tag, Action<Player, SceneObject> Act)[] s_zones =
    [
        ("asd", static (p, _) => p.game.NewP1ANIM.Enabled = true),
        ("Pickpoint", static (p, zone) =>
        {
            p.SetDrag(3f);
            p.FadeoutPanel.SetActive(true);
            p.Host.Destroy(zone);
            p.StartSequence(p.pick());
        }),
        ("droppoint", static (p, zone) =>
        {
            p.SetDrag(3f);
            p.FadeoutPanel2.SetActive(true);
            p.Host.Destroy(zone);
            p.StartSequence(p.drop());
        }),
        ("DONE", static (p, _) =>
        {
            p.SetDrag(10f);
            p.fireworks.SetActive(true);
            p.game.complete1();
        }),
        ("checkpost", static (_, zone) => zone.Require<Animator>().SetBool("Up", true)),
        ("trainning", static (_, zone) => zone.Require<PhysicsBody>().Drag = 3f),
        ("hit", static (p, _) =>
        {
            p.SetDrag(10f);
            p.fireworks.SetActive(true);
            p.Rcccam.SetActive(false);
            p.Cam2.SetActive(true);
            p.game.complete1();
        }),
        ("checkpost1", static (p, zone) =>
        {
            p.SetDrag(0f);
            p.Host.Destroy(zone);
        }),
        ("checkpost2", static (p, zone) =>
        {
            p.game.checkpostANIM1.Enabled = true;
            p.Host.Destroy(zone);
        }),
        ("finish", static (p, _) =>
        {
            p.SetDrag(4f);
            p.game.complete1();
        }),
        ("L3checkpost", static (p, _) => p.SetDrag(10f)),
        ("fail", static (p, _) => p.game.fal()),
        ("Person", static (p, person) => p.CountPassenger(person)),
        ("heli", static (p, _) =>
        {
            p.L4PanelAnim.SetActive(true);
            p.Man.SetActive(true);
            p.Man1.SetActive(true);
            p.Man2.SetActive(true);
            p.StartSequence(p.L4panel());
        }),
        ("B", static (p, zone) =>
        {
            p.Host.Destroy(zone);
            p.StartSequence(p.L4panel2());
        }),
        ("P", static (p, _) =>
        {
            p.Man5.SetActive(true);
            p.Man6.SetActive(false);
        }),
        ("T", static (p, _) =>
        {
            p.Man7.SetActive(true);
            p.Man8.SetActive(false);
        }),
    ];

    private static readonly Step<Player>[] s_pick =
    [
        new(static (_, _) => { }, 1f),
        new(static (p, _) =>
        {
            p.Pickbox.SetActive(true);
            p.Pickbox1.SetActive(false);
            p.parking.SetActive(false);
            p.SetDrag(Released);
        }, 1f),
        new(static (p, _) =>
        {
            p.FadeoutPanel.SetActive(false);
            p.InstPanel1.SetActive(true);
        }, 0f),
    ];

    private static readonly Step<Player>[] s_drop =
    [
        new(static (_, _) => { }, 1f),
        new(static (p, _) =>
        {
            p.Pickbox.SetActive(false);
            p.Dropbox.SetActive(true);
            p.box5.SetActive(false);
            p.Arrow1.SetActive(true);
            p.magic.SetActive(false);
            p.FadeoutPanel2.SetActive(false);
            p.SetDrag(Released);
        }, 1f),
        new(static (p, _) => p.InstPanel2.SetActive(true), 0f),
    ];

    private static readonly Step<Player>[] s_L4panel =
    [
        new(static (_, _) => { }, 1f),
        new(static (p, _) =>
        {
            p.L4PanelAnim.SetActive(false);
            p.camu.SetActive(false);
            p.camu1.SetActive(true);
        }, 0f),
    ];

    private static readonly Step<Player>[] s_L4panel2 =
    [
        new(static (p, _) => p.L5PanelAnim.SetActive(true), 1f),
        new(static (p, _) =>
        {
            p.L5PanelAnim.SetActive(false);
            p.Man9.SetActive(true);
            p.ManX.SetActive(true);
        }, 0f),
    ];

    /// <summary>Passengers counted into the vehicle since the scene started.</summary>
    internal int Entered => totalentered;

    public override void Start()
    {
        Clock.TimeScale = 1f;
        totalentered = 0;
    }

    public override void OnTriggerEnter(Collider other)
    {
        var zone = other.Owner;
        string tag = zone.Tag;
        for (int i = 0; i < s_zones.Length; i++)
            if (string.Equals(tag, s_zones[i].Tag, StringComparison.Ordinal)) s_zones[i].Act(this, zone);
    }

    /// <summary>Lowers the barrier (or any animated object) the vehicle has just passed.</summary>
    public override void OnTriggerExit(Collider other)
        => other.Owner.GetComponent<Animator>()?.SetBool("Up", false);

    /// <summary>The pick-up: pickup objects switched and the vehicle released after 1 s, instructions after 2 s.</summary>
    public StepSequence<Player> pick() => new(this, s_pick);

    /// <summary>The drop-off: drop-off objects switched and the vehicle released after 1 s, instructions after 2 s.</summary>
    public StepSequence<Player> drop() => new(this, s_drop);

    /// <summary>The helipad panel: closed after 1 s, with the camera switched.</summary>
    public StepSequence<Player> L4panel() => new(this, s_L4panel);

    /// <summary>The landing panel: shown for 1 s, then the last two figures appear.</summary>
    public StepSequence<Player> L4panel2() => new(this, s_L4panel2);

    private void CountPassenger(SceneObject person)
    {
        totalentered++;
        Host.Log.Info(totalentered.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (totalentered == pickpoint.Require<Checkpoint>().passenger.Length)
        {
            SetDrag(Released);
            Cam.SetActive(false);
            Rcccam.SetActive(true);
            door.Require<Animator>().SetBool("Up", false);
        }
        Host.Destroy(person);
    }

    private void SetDrag(float drag) => Owner.Require<PhysicsBody>().Drag = drag;
}
