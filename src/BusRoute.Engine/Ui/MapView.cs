using System.Numerics;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Ui;

/// <summary>What a piece of ground on a map is drawn as.</summary>
public enum MapShade
{
    /// <summary>A street the bus may drive.</summary>
    Road,
    /// <summary>A street closed to the bus (a wrong turn).</summary>
    Closed,
    /// <summary>A pavement.</summary>
    Pavement,
}

/// <summary>A four-cornered piece of ground on the map, corners in order round it, in the world's ground plane (x, z).</summary>
public readonly record struct MapPiece(Vector2 A, Vector2 B, Vector2 C, Vector2 D, MapShade Shade);

/// <summary>A map on the UI, drawn in its element's rectangle: the ground (drawn once until it changes),
/// a line ahead, marks, and the player's vehicle at the centre, north up or turned with the vehicle,
/// with a north mark and a scale bar.</summary>
/// <remarks>The game describes what the map shows; the platform draws it. Positions are in the world's
/// ground plane (x, z); looking north is looking along +Z.</remarks>
public sealed class MapView : Component
{
    /// <summary>The ground; call <see cref="GroundChanged"/> after changing it.</summary>
    public List<MapPiece> Ground { get; } = new();

    /// <summary>Bumped whenever the ground changes, so a drawing of it made once can be made again.</summary>
    public int GroundVersion { get; private set; }

    /// <summary>The line to follow, in order, and how many metres of it lie behind (not drawn).</summary>
    public List<Vector2> Line { get; } = new();
    public float LineFrom { get; set; }

    /// <summary>Marks along the way (stops), the first <see cref="MarksPassed"/> of them passed; and the goal.</summary>
    public List<Vector2> Marks { get; } = new();
    public int MarksPassed { get; set; }
    public Vector2? Goal { get; set; }

    /// <summary>The vehicle at the map's centre and its heading (yaw about the vertical, radians; 0 looks north).</summary>
    public Vector2 Centre { get; set; }
    public float Heading { get; set; }

    /// <summary>North up, or turned so that the vehicle's heading points up.</summary>
    public bool NorthUp { get; set; }

    /// <summary>Whether the map's scale reads in yards (the player drives in miles) rather than metres.</summary>
    public bool Yards { get; set; }

    /// <summary>Metres from the centre to the map's edge.</summary>
    public float Reach { get; set; } = 120f;

    /// <summary>Call after changing <see cref="Ground"/>.</summary>
    public void GroundChanged() => GroundVersion++;
}
