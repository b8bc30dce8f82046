using System.Numerics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Vehicles;

namespace BusRoute.Engine.Ads;

/// <summary>Gathers, for one frame, what banners must not cover: every live button and keep-out
/// of the UI, and whether a vehicle is being driven.</summary>
public sealed class AdKeepOuts
{
    private readonly UiHitTest _ui = new();
    private Scene? _scannedScene;
    private VehicleController? _vehicle;

    /// <summary>This frame's rectangles, in canvas units.</summary>
    public List<Rect> Rects { get; } = new();

    /// <summary>True while a live vehicle controller runs at a time scale above 0.</summary>
    public bool Driving { get; private set; }

    /// <summary>Collects the keep-outs of the host's scenes on a canvas of that size.</summary>
    public void Collect(EngineHost host, Vector2 canvas)
    {
        Rects.Clear();
        _ui.Collect(host.Scenes.Active, host.Scenes.Persistent);
        var elements = _ui.Elements;
        for (int i = 0; i < elements.Count; i++)
        {
            var rt = elements[i].Rect;
            if (rt.Owner.GetComponent<Button>() is not null || rt.Owner.GetComponent<AdKeepOut>() is not null)
                Rects.Add(rt.Resolve(canvas));
        }
        var active = host.Scenes.Active;
        if (!ReferenceEquals(active, _scannedScene))
        {
            _scannedScene = active;
            _vehicle = null;
            if (active is not null)
                for (int i = 0; i < active.Roots.Count && _vehicle is null; i++) _vehicle = FindVehicle(active.Roots[i]);
        }
        Driving = _vehicle is { IsLive: true } && host.Clock.TimeScale > 0;
    }

    private static VehicleController? FindVehicle(SceneObject o)
    {
        if (o.GetComponent<VehicleController>() is { } v) return v;
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++)
            if (FindVehicle(ch[i].Owner) is { } found) return found;
        return null;
    }
}
