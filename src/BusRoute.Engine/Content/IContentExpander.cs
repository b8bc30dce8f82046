using System.Numerics;
using BusRoute.Engine.Content.Yaml;

namespace BusRoute.Engine.Content;

/// <summary>Game content that turns a section of an object as written (such as a route) into the
/// objects it stands for, before the checks run.</summary>
/// <remarks>The content loader finds these in the script assemblies it is given, as it finds the
/// scripts: a class with a constructor without arguments. An object's key that no expander claims
/// is an unknown key.</remarks>
internal interface IContentExpander
{
    /// <summary>The object key whose mapping this expander reads.</summary>
    string Key { get; }

    /// <summary>What the section is, for the message when it is not a mapping.</summary>
    string Summary { get; }

    /// <summary>Adds what the section describes to its object; <paramref name="toWorld"/> places the
    /// object in the world. Problems name the file, line and column of the section.</summary>
    void Expand(AuthoredObject owner, Map section, Matrix4x4 toWorld, Problems problems, ValueConverter values);
}
