using System.Numerics;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Ui;

/// <summary>Finds which UI element a point on the canvas falls on, in drawing order.</summary>
public sealed class UiHitTest
{
    private readonly List<(RectTransform Rect, int Order)> _elements = new();
    private readonly List<SceneObject> _roots = new();

    /// <summary>The drawable UI elements of the scenes in drawing order (later on top).</summary>
    public IReadOnlyList<(RectTransform Rect, int Order)> Elements => _elements;

    /// <summary>Collects the active UI elements of the scenes in drawing order.</summary>
    public void Collect(Scene? active, Scene persistent)
    {
        _elements.Clear();
        _roots.Clear();
        if (active is not null) AddRoots(active);
        AddRoots(persistent);
        // stable sort of the roots by layer, keeping authored order within a layer
        for (int i = 1; i < _roots.Count; i++)
        {
            var r = _roots[i];
            int layer = r.GetComponent<RectTransform>()!.Layer;
            int j = i - 1;
            while (j >= 0 && _roots[j].GetComponent<RectTransform>()!.Layer > layer) { _roots[j + 1] = _roots[j]; j--; }
            _roots[j + 1] = r;
        }
        for (int i = 0; i < _roots.Count; i++) Walk(_roots[i]);
    }

    private void AddRoots(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) FindUiRoots(roots[i]);
    }

    private void FindUiRoots(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<RectTransform>() is not null) { _roots.Add(o); return; }
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) FindUiRoots(ch[i].Owner);
    }

    private void Walk(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<RectTransform>() is { } rt) _elements.Add((rt, _elements.Count));
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i].Owner);
    }

    /// <summary>The topmost element that takes clicks at the point, or null.</summary>
    public RectTransform? TopAt(Vector2 point, Vector2 canvas)
    {
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var rt = _elements[i].Rect;
            bool takes = rt.Owner.GetComponent<Button>() is not null || rt.Owner.GetComponent<Image>() is { BlocksClicks: true };
            if (takes && rt.Resolve(canvas).Contains(point)) return rt;
        }
        return null;
    }

    /// <summary>The button a click at the point presses: the nearest button at or above the topmost
    /// element there, if it is interactable; panels and locked buttons block what lies beneath.</summary>
    public Button? ButtonAt(Vector2 point, Vector2 canvas)
    {
        var top = TopAt(point, canvas);
        for (var o = top?.Owner; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Button>() is { } b) return b.Interactable ? b : null;
            if (o.GetComponent<RectTransform>() is null) break;
        }
        return null;
    }
}
