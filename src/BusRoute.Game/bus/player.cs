#pragma warning disable CS8981, IDE1006 // the bus script keeps the name its scenes know it by
using BusRoute.Game.Core;

namespace BusRoute.Game.Bus;

/// <summary>The bus: brakes at the zones of the route and runs their passenger sequences, the
/// boarding at a stop and the alighting at the end of the route.</summary>
public sealed class player : Script
{
    /// <summary>The door animator: on while a sequence runs, closed through "Close".</summary>
    public Animator? door;

    /// <summary>Not read by the bus.</summary>
    public Animator? Busdoor;

    /// <summary>Passenger figures, four per boarding stop: group k is entries 4k to 4k+3.</summary>
    public SceneObject?[] peoples = [];

    /// <summary>The four seated figures, gone once the route end has let the passengers off.</summary>
    public SceneObject?[] BP = [];

    /// <summary>One waiting group per boarding stop, gone once its passengers have boarded.</summary>
    public SceneObject?[] DP = [];

    /// <summary>The four figures that step out beside the door at the route end.</summary>
    public SceneObject?[] ExitP = [];

    /// <summary>Covers the screen for a second while the passengers take their seats.</summary>
    public SceneObject? fade;

    /// <summary>The level controller, told when the route is done or failed.</summary>
    public Game? buss;

    /// <summary>What a zone does to the bus: the drag it brakes with and the sequence it starts;
    /// no sequence means a fail zone.</summary>
    private readonly record struct ZoneTest(string Tag, float Drag, Func<player, ITimedSequence>? Start);

    private const float Released = 0.01f;

    /// <summary>The zones of every route, in the order they are tested.</summary>
    private static readonly ZoneTest[] Zones =
    [
        new("gate", 100, static p => p.delay1()),
        new("L1", 10, static p => p.delay1()),
        new("STOP1", 10, static p => p.delay2()),
        new("L1END", 100, static p => p.delay3()),
        new("L2", 10, static p => p.delay4()),
        new("L2END", 100, static p => p.delay5()),
        new("L3", 10, static p => p.delay6()),
        new("L3END", 100, static p => p.delay7()),
        new("L4", 10, static p => p.delay8()),
        new("STOP4", 10, static p => p.delay9()),
        new("L4END", 100, static p => p.delay10()),
        new("L5", 10, static p => p.delay11()),
        new("L5END", 100, static p => p.delay12()),
        new("L6", 10, static p => p.delay13()),
        new("L6END", 100, static p => p.delay14()),
        new("L7", 10, static p => p.delay15()),
        new("L7END", 100, static p => p.delay16()),
        new("L8", 10, static p => p.delay17()),
        new("L8END", 100, static p => p.delay18()),
        new("L9", 10, static p => p.delay19()),
        new("STOP9", 10, static p => p.delay20()),
        new("L9END", 100, static p => p.delay21()),
        new("L10", 100, static p => p.delay22()),
        new("STOP10", 10, static p => p.delay23()),
        new("L10END", 100, static p => p.delay24()),
        new("fail", 0, null),
    ];

    /// <remarks>Every test is made, even after a match; a zone carries one tag, so at most one acts.
    /// A stop or end zone switches itself off, so it fires once per load of the level.</remarks>
    // each zone's sequence, made with the level so that reaching a stop or the route's end allocates nothing
    private ITimedSequence?[] _ready = [];

    public override void Start()
    {
        _ready = new ITimedSequence?[Zones.Length];
        for (int i = 0; i < Zones.Length; i++) _ready[i] = Zones[i].Start?.Invoke(this);
    }

    public override void OnTriggerEnter(Collider other)
    {
        var zone = other.Owner;
        for (int i = 0; i < Zones.Length; i++)
        {
            var test = Zones[i];
            if (!string.Equals(zone.Tag, test.Tag, StringComparison.Ordinal)) continue;
            if (test.Start is null)
            {
                Need(buss).fail1();
                continue;
            }
            zone.SetActive(false);
            Body().Drag = test.Drag;
            var sequence = i < _ready.Length && _ready[i] is { } made ? made : test.Start(this);
            if (i < _ready.Length) _ready[i] = null;
            StartSequence(sequence);
        }
    }

    private PhysicsBody Body() => Owner.Require<PhysicsBody>();

    /// <summary>The animator the closing steps drive: the first one on the door's object.</summary>
    private Animator DoorAnimator() => Need(door).Owner.Require<Animator>();

    // The boarding at stop k; the stop numbers follow the levels along the routes.
    private ITimedSequence delay1() => Boarding(0);
    private ITimedSequence delay2() => Boarding(1);
    private ITimedSequence delay4() => Boarding(2);
    private ITimedSequence delay6() => Boarding(3);
    private ITimedSequence delay8() => Boarding(4);
    private ITimedSequence delay9() => Boarding(5);
    private ITimedSequence delay11() => Boarding(6);
    private ITimedSequence delay13() => Boarding(7);
    private ITimedSequence delay15() => Boarding(8);
    private ITimedSequence delay17() => Boarding(9);
    private ITimedSequence delay19() => Boarding(10);
    private ITimedSequence delay20() => Boarding(11);
    private ITimedSequence delay22() => Boarding(12);
    private ITimedSequence delay23() => Boarding(13);

    // The route ends of the ten levels, all alike.
    private ITimedSequence delay3() => RouteEnd();
    private ITimedSequence delay5() => RouteEnd();
    private ITimedSequence delay7() => RouteEnd();
    private ITimedSequence delay10() => RouteEnd();
    private ITimedSequence delay12() => RouteEnd();
    private ITimedSequence delay14() => RouteEnd();
    private ITimedSequence delay16() => RouteEnd();
    private ITimedSequence delay18() => RouteEnd();
    private ITimedSequence delay21() => RouteEnd();
    private ITimedSequence delay24() => RouteEnd();

    private StepSequence<player> Boarding(int stop) => new(this, BoardingSteps, stop);

    private StepSequence<player> RouteEnd() => new(this, RouteEndSteps);

    /// <summary>The boarding at stop k: the door opens, the stop's four passengers show for four
    /// seconds, the screen fades while they take their seats, the bus is released, the door closes.</summary>
    private static readonly Step<player>[] BoardingSteps =
    [
        new(static (p, _) => Need(p.door).Enabled = true, 1f),
        new(static (p, k) =>
        {
            At(p.DP, k).SetActive(false);
            p.ShowGroup(k, true);
        }, 4f),
        new(static (p, k) =>
        {
            Need(p.fade).SetActive(true);
            p.ShowGroup(k, false);
        }, 1f),
        new(static (p, _) =>
        {
            Need(p.fade).SetActive(false);
            p.Body().Drag = Released;
        }, 5f),
        new(static (p, _) => p.DoorAnimator().SetBool("Close", true), 2f),
        new(static (p, _) =>
        {
            var animator = p.DoorAnimator();
            animator.SetBool("Close", false);
            animator.Enabled = false;
        }, 0f),
    ];

    /// <summary>The route end: the door opens, four passengers step out one a second while the
    /// seated ones leave, they walk off one every 0.7 s, the door closes and the level completes.</summary>
    private static readonly Step<player>[] RouteEndSteps =
    [
        new(static (p, _) => Need(p.door).Enabled = true, 1f),
        new(static (p, _) => At(p.ExitP, 0).SetActive(true), 1f),
        new(static (p, _) => At(p.ExitP, 1).SetActive(true), 1f),
        new(static (p, _) => At(p.ExitP, 2).SetActive(true), 1f),
        new(static (p, _) =>
        {
            At(p.ExitP, 3).SetActive(true);
            for (int i = 0; i < 4; i++) At(p.BP, i).SetActive(false);
        }, 1.7f),
        new(static (p, _) => At(p.ExitP, 0).SetActive(false), 0.7f),
        new(static (p, _) => At(p.ExitP, 1).SetActive(false), 0.7f),
        new(static (p, _) => At(p.ExitP, 2).SetActive(false), 0.7f),
        new(static (p, _) =>
        {
            At(p.ExitP, 3).SetActive(false);
            p.DoorAnimator().SetBool("Close", true);
        }, 2f),
        new(static (p, _) =>
        {
            var animator = p.DoorAnimator();
            animator.SetBool("Close", false);
            animator.Enabled = false;
            p.Body().Drag = Released;
            Need(p.buss).complete();
        }, 0f),
    ];

    /// <summary>Shows or hides the four passengers of stop k, one after another.</summary>
    private void ShowGroup(int stop, bool shown)
    {
        for (int i = 0; i < 4; i++) At(peoples, 4 * stop + i).SetActive(shown);
    }
}
