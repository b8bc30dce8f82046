using System.Collections.Concurrent;
using System.Reflection;

namespace BusRoute.Engine.Scenes;

/// <summary>A scene's behaviours in execution order, and beside them, in the same order, the ones each
/// phase of the frame has to call: those whose type has a fixed step, a frame or a late handler of its
/// own, and those not yet started.</summary>
/// <remarks>A behaviour without a handler for a phase has nothing to do in it, so leaving it out of that
/// phase's list changes nothing but the time the frame takes: every other behaviour is called in the
/// same order as before. Most of a town's behaviours (a figure's dress, an idle prop) have no per-frame
/// handler at all.</remarks>
internal sealed class BehaviourLists
{
    private readonly List<Behaviour> _all = new();
    // the same behaviours, to tell at once whether one is listed already (a bus level lists thousands)
    private readonly HashSet<Behaviour> _listed = new(ReferenceEqualityComparer.Instance);

    /// <summary>Every behaviour in authored (execution) order.</summary>
    public List<Behaviour> All => _all;

    /// <summary>Those with a fixed step handler, a frame handler, a late handler, in execution order.</summary>
    public List<Behaviour> Fixed { get; } = new();
    public List<Behaviour> Frame { get; } = new();
    public List<Behaviour> Late { get; } = new();

    /// <summary>Those not yet started, in execution order; started ones are dropped after each start pass.</summary>
    public List<Behaviour> Unstarted { get; } = new();

    /// <summary>Grows whenever something may have become ready to start: a behaviour added, an object of
    /// the scene switched on. While it stands still, a start pass that started nothing would start nothing again.</summary>
    public int Wakes;

    /// <summary>The <see cref="Wakes"/> seen by the last start pass that found nothing to start.</summary>
    public int QuietAt = -1;

    public void Add(Behaviour b)
    {
        if (!_listed.Add(b)) return;
        _all.Add(b);
        var handlers = HandlersOf(b.GetType());
        if ((handlers & Handlers.Fixed) != 0) Fixed.Add(b);
        if ((handlers & Handlers.Frame) != 0) Frame.Add(b);
        if ((handlers & Handlers.Late) != 0) Late.Add(b);
        if (!b.Started) Unstarted.Add(b);
        Wakes++;
    }

    public void Remove(Behaviour b)
    {
        if (!_listed.Remove(b)) return;
        _all.Remove(b);
        Fixed.Remove(b);
        Frame.Remove(b);
        Late.Remove(b);
        Unstarted.Remove(b);
    }

    public void Clear()
    {
        _all.Clear();
        _listed.Clear();
        Fixed.Clear();
        Frame.Clear();
        Late.Clear();
        Unstarted.Clear();
        Wakes++;
    }

    /// <summary>After a start pass that started some: the started behaviours leave the list of those waiting to start.</summary>
    public void DropStarted() => Unstarted.RemoveAll(static b => b.Started);

    [Flags]
    private enum Handlers { None = 0, Fixed = 1, Frame = 2, Late = 4 }

    private static readonly ConcurrentDictionary<Type, Handlers> Known = new();

    private static Handlers HandlersOf(Type type) => Known.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Behaviour.FixedUpdate)) ? Handlers.Fixed : 0)
        | (Overrides(t, nameof(Behaviour.Update)) ? Handlers.Frame : 0)
        | (Overrides(t, nameof(Behaviour.LateUpdate)) ? Handlers.Late : 0));

    /// <summary>Whether a behaviour type overrides one of <see cref="Behaviour"/>'s per-frame handlers.</summary>
    private static bool Overrides(Type type, string handler)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            if (m.Name == handler && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour))
                return true;
        return false;
    }
}
