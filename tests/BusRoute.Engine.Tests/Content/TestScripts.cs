using BusRoute.Engine.Animation;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;

namespace BusRoute.Engine.Tests.Content;

#pragma warning disable CS0649 // set by the scene files
#pragma warning disable IDE1006 // operation names as buttons call them

/// <summary>A script with one field of each kind a scene can set.</summary>
public sealed class Board : Script
{
    public int Count;
    public float Speed;
    public bool On;
    public string Title = "";
    public int[] Numbers = [];
    public SceneObject[] Panels = [];
    public SceneObject[] Stops = [];
    public SceneObject? Target;
    public TextLabel? Label;
    public Animator? Door;
    public SceneObject? Nothing;
    public readonly List<int> Selected = new();
    public int Pauses;

    public void selectlevel(int level) => Selected.Add(level);

    public void Pause() => Pauses++;
}

/// <summary>A prefab's script that refers to a child of its own object.</summary>
public sealed class Lamp : Script
{
    public float Brightness;
    public SceneObject? Bulb;
}
