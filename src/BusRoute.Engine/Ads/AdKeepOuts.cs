using System.Numerics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Vehicles;

namespace BusRoute.Engine.Ads;

/// <summary>Gathers, for one frame, what banners must not cover: every button and keep-out of the
/// UI that is not itself covered by a panel, and whether a vehicle is being driven.</summary>
/// <remarks>Buttons under an open panel do not count: a banner over the panel's backdrop blocks
/// nothing the panel has not already blocked.</remarks>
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
            var keepOut = rt.Owner.GetComponent<AdKeepOut>();
            if (keepOut is { Lower: > 0 } && canvas.Y >= keepOut.Lower) keepOut = null;
            if (rt.Owner.GetComponent<Button>() is null && keepOut is null) continue;
            var r = rt.Resolve(canvas);
            if (!Covered(rt, r, canvas)) Rects.Add(r);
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

    private bool Covered(RectTransform element, Rect r, Vector2 canvas)
    {
        var top = _ui.TopAt(new Vector2(r.X + r.W / 2, r.Y + r.H / 2), canvas);
        for (var o = top?.Owner; o is not null; o = o.Parent)
            if (o == element.Owner) return false;
        return top is not null;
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
