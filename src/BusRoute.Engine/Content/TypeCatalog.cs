using System.Reflection;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Content;

/// <summary>The component and script classes a file may name, and their settable members, found once by reflection.</summary>
internal sealed class TypeCatalog
{
    /// <summary>Short keys for the engine's own components.</summary>
    public static readonly IReadOnlyDictionary<string, Type> ShortKeys = new Dictionary<string, Type>
    {
        ["mesh"] = typeof(Visuals.MeshRenderer),
        ["collider"] = typeof(Physics.BoxCollider),
        ["trigger"] = typeof(Physics.TriggerVolume),
        ["body"] = typeof(Physics.PhysicsBody),
        ["animator"] = typeof(Animation.Animator),
        ["camera"] = typeof(Visuals.Camera),
        ["audio"] = typeof(Audio.AudioSource),
        ["walker"] = typeof(Walkers.PathWalker),
        ["route"] = typeof(Vehicles.RouteLine),
        ["rect"] = typeof(Ui.RectTransform),
        ["image"] = typeof(Ui.Image),
        ["text"] = typeof(Ui.TextLabel),
        ["button"] = typeof(Ui.Button),
    };

    private readonly Dictionary<string, List<Type>> _components = new();
    private readonly Dictionary<string, List<Type>> _scripts = new();
    // read for every value of every object: without a lock
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MemberSlot?> _members = new();

    public TypeCatalog(IEnumerable<Assembly> assemblies)
    {
        var seen = new HashSet<Assembly>();
        foreach (var asm in assemblies.Prepend(typeof(Component).Assembly))
        {
            if (!seen.Add(asm)) continue;
            foreach (var t in LoadableTypes(asm))
            {
                if (t.IsAbstract || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t.GetConstructor(Type.EmptyTypes) is null) continue;
                var table = typeof(Script).IsAssignableFrom(t) ? _scripts : _components;
                foreach (var name in new[] { t.Name, t.FullName! })
                {
                    if (!table.TryGetValue(name, out var list)) table[name] = list = new List<Type>();
                    if (!list.Contains(t)) list.Add(t);
                }
            }
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }

    public IEnumerable<string> ComponentNames => ShortKeys.Keys.Concat(_components.Keys.Where(k => !k.Contains('.')));

    public IEnumerable<string> ScriptNames => _scripts.Keys.Where(k => !k.Contains('.'));

    /// <summary>A component class by short key or class name; ambiguous names list the full names to use.</summary>
    public Type? Component(string key, out string? error) => Find(_components, key, ShortKeys, out error);

    /// <summary>A script class by exact class name (or full name).</summary>
    public Type? Script(string key, out string? error) => Find(_scripts, key, null, out error);

    public bool IsScriptName(string key) => _scripts.ContainsKey(key);

    public bool IsComponentName(string key) => _components.ContainsKey(key) || ShortKeys.ContainsKey(key);

    private static Type? Find(Dictionary<string, List<Type>> table, string key, IReadOnlyDictionary<string, Type>? shortKeys, out string? error)
    {
        error = null;
        if (shortKeys is not null && shortKeys.TryGetValue(key, out var t)) return t;
        if (!table.TryGetValue(key, out var list)) return null;
        if (list.Count == 1) return list[0];
        error = $"'{key}' names several classes; write one of: {string.Join(", ", list.Select(x => x.FullName))}";
        return null;
    }

    /// <summary>The settable member of a class by name, cached.</summary>
    public MemberSlot? Member(Type owner, string name)
        => _members.TryGetValue((owner, name), out var slot) ? slot : _members.GetOrAdd((owner, name), static key => MemberSlot.Find(key.Item1, key.Item2));

    /// <summary>Makes a new instance of a component class.</summary>
    /// <remarks>The runtime caches the constructor per type for all catalogs, where a compiled
    /// expression would cost each new catalog a compilation per type on the first load.</remarks>
    public Component Make(Type type) => (Component)Activator.CreateInstance(type)!;
}
