/*
 * Turns each trigger the mission vehicle drives into an effect chosen by the tag of the object it
 * touched. OnTriggerEnter looks the tag up in the Zones table, whose actions set the drag on the
 * vehicle's body, switch scene objects, or report completion and failure to the Gamemanager.
 * Effects that take time start a StepSequence over one of the static step tables, which get the
 * Player passed in and so hold no state of their own. The drag and the passenger count are what
 * carries over from one zone to the next.
 */
#pragma warning disable IDE1006 // the scripts' own names and case
using BusRoute.Game.Core;

namespace BusRoute.Game.Mission;

/// <summary>The mission vehicle: acts on the tag of every zone it drives into.</summary>
public sealed class Player : Script
{
    /// <summary>
    /// Start checks none of these references. Each is read through Need when a zone or step uses
    /// it, so an unset one goes unnoticed until the vehicle gets there.
    /// </summary>
    public Gamemanager? game;
    /// <summary>
    /// Its Checkpoint's passenger array sets how many people must be counted before the vehicle is
    /// released.
    /// </summary>
    public SceneObject? pickpoint;
    public SceneObject? ring;
    public SceneObject? Cam;
    public SceneObject? Rcccam;
    public SceneObject? door;
    public SceneObject? Cam2;
    public SceneObject? fireworks;
    public SceneObject? FadeoutPanel;
    public SceneObject? FadeoutPanel2;
    public SceneObject? Pickbox;
    public SceneObject? Pickbox1;
    public SceneObject? Dropbox;
    public SceneObject? parking;
    public SceneObject? box5;
    public SceneObject? Arrow1;
    public SceneObject? InstPanel1;
    public SceneObject? InstPanel2;
    public SceneObject? magic;
    public SceneObject? L4PanelAnim;
    public SceneObject? L5PanelAnim;
    public SceneObject? Man9;
    public SceneObject? ManX;
    public SceneObject? Man;
    public SceneObject? Man6;
    public SceneObject? Man1;
    public SceneObject? Man2;
    public SceneObject? Man5;
    public SceneObject? Man7;
    public SceneObject? Man8;
    public SceneObject? camu;
    public SceneObject? camu1;
    private int totalentered;

    /// <summary>
    /// Drag that lets the vehicle roll again after a zone has braked it with 3 or 10.
    /// </summary>
    private const float Released = 0.01f;

    /// <summary>What each zone does to the vehicle, compared in this order.</summary>
    private static readonly (string Tag, Action<Player, SceneObject> Act)[] Zones =
    [
        ("asd", static (p, _) => Need(Need(p.game).NewP1ANIM).Enabled = true),
        ("Pickpoint", static (p, zone) =>
        {
            // Brakes the vehicle while the panel fades; the second of PickSteps releases it 1 s
            // later.
            p.SetDrag(3f);
            Need(p.FadeoutPanel).SetActive(true);
            // Destroying the zone keeps the pick-up from running twice, and MissionMap counts a
            // destroyed zone as reached.
            p.Host.Destroy(zone);
            p.StartSequence(p.pick());
        }),
        ("droppoint", static (p, zone) =>
        {
            p.SetDrag(3f);
            Need(p.FadeoutPanel2).SetActive(true);
            p.Host.Destroy(zone);
            p.StartSequence(p.drop());
        }),
        ("DONE", static (p, _) =>
        {
            p.SetDrag(10f);
            Need(p.fireworks).SetActive(true);
            Need(p.game).complete1();
        }),
        ("checkpost", static (_, zone) => zone.Require<Animator>().SetBool("Up", true)),
        ("trainning", static (_, zone) => zone.Require<PhysicsBody>().Drag = 3f),
        ("hit", static (p, _) =>
        {
            p.SetDrag(10f);
            Need(p.fireworks).SetActive(true);
            Need(p.Rcccam).SetActive(false);
            Need(p.Cam2).SetActive(true);
            Need(p.game).complete1();
        }),
        ("checkpost1", static (p, zone) =>
        {
            // Undoes the braking of an earlier zone such as L3checkpost, which sets 10 and starts
            // no sequence to release it.
            p.SetDrag(0f);
            p.Host.Destroy(zone);
        }),
        ("checkpost2", static (p, zone) =>
        {
            Need(Need(p.game).checkpostANIM1).Enabled = true;
            p.Host.Destroy(zone);
        }),
        ("finish", static (p, _) =>
        {
            p.SetDrag(4f);
            Need(p.game).complete1();
        }),
        ("L3checkpost", static (p, _) => p.SetDrag(10f)),
        ("fail", static (p, _) => Need(p.game).fal()),
        ("Person", static (p, person) => p.CountPassenger(person)),
        ("heli", static (p, _) =>
        {
            // The panel opens here and not in the sequence, whose first step only waits; L4panel
            // closes it 1 s later.
            Need(p.L4PanelAnim).SetActive(true);
            Need(p.Man).SetActive(true);
            Need(p.Man1).SetActive(true);
            Need(p.Man2).SetActive(true);
            p.StartSequence(p.L4panel());
        }),
        ("B", static (p, zone) =>
        {
            p.Host.Destroy(zone);
            p.StartSequence(p.L4panel2());
        }),
        ("P", static (p, _) =>
        {
            Need(p.Man5).SetActive(true);
            Need(p.Man6).SetActive(false);
        }),
        ("T", static (p, _) =>
        {
            Need(p.Man7).SetActive(true);
            Need(p.Man8).SetActive(false);
        }),
    ];

    /// <summary>
    /// The number after each action is the wait before the next step: nothing at 0 s, the swap and
    /// release at 1 s, the instructions at 2 s. The fade panel stays up until 2 s, so the boxes
    /// change behind it.
    /// </summary>
    private static readonly Step<Player>[] PickSteps =
    [
        new(static (_, _) => { }, 1f),
        new(static (p, _) =>
        {
            Need(p.Pickbox).SetActive(true);
            Need(p.Pickbox1).SetActive(false);
            Need(p.parking).SetActive(false);
            p.SetDrag(Released);
        }, 1f),
        new(static (p, _) =>
        {
            Need(p.FadeoutPanel).SetActive(false);
            Need(p.InstPanel1).SetActive(true);
        }, 0f),
    ];

    /// <summary>
    /// Same timing as the pick-up, except that the fade panel goes at 1 s together with the swap,
    /// leaving a second before the instructions.
    /// </summary>
    private static readonly Step<Player>[] DropSteps =
    [
        new(static (_, _) => { }, 1f),
        new(static (p, _) =>
        {
            Need(p.Pickbox).SetActive(false);
            Need(p.Dropbox).SetActive(true);
            Need(p.box5).SetActive(false);
            Need(p.Arrow1).SetActive(true);
            Need(p.magic).SetActive(false);
            Need(p.FadeoutPanel2).SetActive(false);
            p.SetDrag(Released);
        }, 1f),
        new(static (p, _) => Need(p.InstPanel2).SetActive(true), 0f),
    ];

    private static readonly Step<Player>[] L4panelSteps =
    [
        new(static (_, _) => { }, 1f),
        new(static (p, _) =>
        {
            Need(p.L4PanelAnim).SetActive(false);
            Need(p.camu).SetActive(false);
            Need(p.camu1).SetActive(true);
        }, 0f),
    ];

    /// <summary>
    /// Needs no empty first step, because the sequence opens its own panel at 0 s and closes it at
    /// 1 s.
    /// </summary>
    private static readonly Step<Player>[] L4panel2Steps =
    [
        new(static (p, _) => Need(p.L5PanelAnim).SetActive(true), 1f),
        new(static (p, _) =>
        {
            Need(p.L5PanelAnim).SetActive(false);
            Need(p.Man9).SetActive(true);
            Need(p.ManX).SetActive(true);
        }, 0f),
    ];

    /// <summary>Passengers counted into the vehicle since the scene started.</summary>
    internal int Entered => totalentered;

    public override void Start()
    {
        // The time scale is static, so a value set before this scene would otherwise still apply.
        Clock.TimeScale = 1f;
        totalentered = 0;
    }

    public override void OnTriggerEnter(Collider other)
    {
        var zone = other.Owner;
        string tag = zone.Tag;
        // Tags must match whole and in case, so "checkpost1" does not also run "checkpost". The
        // loop goes on after a match, but the table's tags are all different, so at most one
        // action runs; an unlisted tag does nothing.
        for (int i = 0; i < Zones.Length; i++)
            if (string.Equals(tag, Zones[i].Tag, StringComparison.Ordinal)) Zones[i].Act(this, zone);
    }

    /// <summary>Lowers the barrier (or any animated object) the vehicle has just passed.</summary>
    public override void OnTriggerExit(Collider other)
        => other.Owner.GetComponent<Animator>()?.SetBool("Up", false);

    /// <summary>The pick-up: pickup objects switched and the vehicle released after 1 s, instructions after 2 s.</summary>
    public StepSequence<Player> pick() => new(this, PickSteps);

    /// <summary>The drop-off: drop-off objects switched and the vehicle released after 1 s, instructions after 2 s.</summary>
    public StepSequence<Player> drop() => new(this, DropSteps);

    /// <summary>The helipad panel: closed after 1 s, with the camera switched.</summary>
    public StepSequence<Player> L4panel() => new(this, L4panelSteps);

    /// <summary>The landing panel: shown for 1 s, then the last two figures appear.</summary>
    public StepSequence<Player> L4panel2() => new(this, L4panel2Steps);

    private void CountPassenger(SceneObject person)
    {
        totalentered++;
        Host.Log.Info(totalentered.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Equality makes the release happen once: with three passengers the third contact gives 3
        // == 3, and a fourth would give 4 and change nothing. An empty array never matches, as the
        // count is already 1 here.
        if (totalentered == Need(Need(pickpoint).Require<Checkpoint>().passenger).Length)
        {
            SetDrag(Released);
            Need(Cam).SetActive(false);
            Need(Rcccam).SetActive(true);
            Need(door).Require<Animator>().SetBool("Up", false);
        }
        // Removed whether or not the count is complete, so that the same person is not counted
        // again.
        Host.Destroy(person);
    }

    /// <summary>
    /// Drag is a single value and the latest call wins, so a sequence's release replaces whatever a
    /// zone has set in the meantime.
    /// </summary>
    private void SetDrag(float drag) => Owner.Require<PhysicsBody>().Drag = drag;
}
