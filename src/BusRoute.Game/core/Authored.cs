using System.Runtime.CompilerServices;

namespace BusRoute.Game.Core;

/// <summary>Reads the references a scene author sets on a script, failing with the field's name
/// when one is empty or an array is too short, so the engine's log says what to fix.</summary>
/// <remarks>Every script declares its references nullable (<c>SceneObject? fade</c>, and arrays of
/// nullable entries), since a scene may leave any of them empty. A reference a step needs is read
/// through <see cref="Need"/> or <see cref="At"/> at the point the step uses it, so a missing one
/// ends that step there, as a null reference would, but with the field's name in the log; a
/// reference that is optional is tested for null instead. An array keeps the default its script
/// gives it: empty, or unset (null) where the script reads its length and an unset one must fail.
/// The helpers are imported for every script (GlobalUsings.cs).</remarks>
public static class Authored
{
    /// <summary>The value of a reference field; throws when authoring left it empty.</summary>
    public static T Need<T>(T? value, [CallerArgumentExpression(nameof(value))] string field = "") where T : class
        => value ?? throw new MissingReferenceException($"{Name(field)} is empty");

    /// <summary>Entry <paramref name="index"/> of an array field; throws when the array is empty,
    /// shorter than the index needs, or the entry is empty.</summary>
    public static T At<T>(T?[]? array, int index, [CallerArgumentExpression(nameof(array))] string field = "") where T : class
    {
        if (array is null) throw new MissingReferenceException($"{Name(field)} is empty");
        if ((uint)index >= (uint)array.Length)
            throw new MissingReferenceException($"{Name(field)} has {array.Length} entries; entry {index} is needed");
        return array[index] ?? throw new MissingReferenceException($"{Name(field)}[{index}] is empty");
    }

    // "g.adsloading" reads as the field "adsloading"
    private static string Name(string expression) => expression[(expression.LastIndexOf('.') + 1)..];
}

/// <summary>A reference that a script needs was left empty by scene authoring.</summary>
public sealed class MissingReferenceException(string message) : Exception(message);
