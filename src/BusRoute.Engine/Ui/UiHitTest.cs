using System.Numerics;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Ui;

/// <summary>Finds which UI element a point on the canvas falls on, in drawing order.</summary>
/// <remarks>The drawing order is the roots' layers, then the authored order, with one exception: a
/// panel the player can use (a backdrop that blocks clicks, with a pressable button on it) that was
/// opened after a cover (a backdrop that blocks clicks and holds no button, such as a fade or a
/// loading overlay) comes above that cover, wherever their layers put them. So a pause panel that
/// opens while the screen is faded is seen and pressed, instead of lying under the black.</remarks>
public sealed class UiHitTest
{
    private readonly List<(RectTransform Rect, int Order)> _elements = new();
    private readonly List<(RectTransform Rect, int Order)> _authored = new();
    private readonly List<SceneObject> _roots = new();
    private readonly List<int> _end = new();
    private readonly List<Kind> _kind = new();
    private readonly List<int> _under = new();
    private readonly List<int> _opened = new();

    private enum Kind : byte { Plain, Panel, Cover }

    /// <summary>The drawable UI elements of the scenes in drawing order (later on top).</summary>
    public IReadOnlyList<(RectTransform Rect, int Order)> Elements => _elements;

    /// <summary>Collects the active UI elements of the scenes in drawing order.</summary>
    public void Collect(Scene? active, Scene persistent)
    {
        _elements.Clear();
        _authored.Clear();
        _end.Clear();
        _roots.Clear();
        if (active is not null) AddRoots(active, _activeRoots);
        AddRoots(persistent, _persistentRoots);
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
        LiftPanels();
    }

    private void AddRoots(Scene scene, UiRoots found)
    {
        RootsOf(scene, found);
        _roots.AddRange(found.Roots);
    }

    // the UI roots of the last two scenes walked, as their shapes stood: a level's town is thousands of
    // objects, none of them UI, and its shape changes seldom
    private readonly UiRoots _activeRoots = new(), _persistentRoots = new();

    private sealed class UiRoots
    {
        public Scene? Scene;
        public int Shape;
        public readonly List<SceneObject> Roots = new();
    }

    /// <summary>The scene's switched-on objects with a rect transform that are not below another one, in
    /// authored order: walked again only when the scene's shape changed.</summary>
    private static void RootsOf(Scene scene, UiRoots found)
    {
        if (found.Scene == scene && found.Shape == scene.ShapeVersion) return;
        found.Roots.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) FindUiRoots(roots[i], found.Roots);
        found.Scene = scene;
        found.Shape = scene.ShapeVersion;
    }

    private static void FindUiRoots(SceneObject o, List<SceneObject> into)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<RectTransform>() is not null) { into.Add(o); return; }
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) FindUiRoots(ch[i].Owner, into);
    }

    private void Walk(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        int at = -1;
        if (o.GetComponent<RectTransform>() is { } rt)
        {
            at = _authored.Count;
            _authored.Add((rt, at));
            _end.Add(at + 1);
        }
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i].Owner);
        if (at >= 0) _end[at] = _authored.Count;
    }

    /// <summary>Puts every cover beneath the first panel in order that was opened after it.</summary>
    private void LiftPanels()
    {
        int n = _authored.Count;
        Classify(n);
        bool moved = false;
        _under.Clear();
        for (int i = 0; i < n; i++) _under.Add(-1);
        for (int c = 0; c < n && _opened.Count > 0; c = _kind[c] == Kind.Panel ? _end[c] : c + 1)
        {
            if (_kind[c] != Kind.Cover) continue;
            long coverShown = Shown(c);
            for (int k = 0; k < _opened.Count && _opened[k] < c; k++)
            {
                if (Shown(_opened[k]) <= coverShown) continue;
                _under[c] = _opened[k];
                moved = true;
                break;
            }
        }
        if (!moved)
        {
            for (int i = 0; i < n; i++) _elements.Add(_authored[i]);
            return;
        }
        for (int i = 0; i < n; i++)
        {
            if (_kind[i] == Kind.Panel)
                for (int c = i + 1; c < n; c++)
                    if (_under[c] == i) AddRange(c, _end[c]);
            if (_kind[i] == Kind.Cover && _under[i] >= 0) { i = _end[i] - 1; continue; }
            AddRange(i, i + 1);
        }
    }

    private void AddRange(int from, int to)
    {
        for (int i = from; i < to; i++) _elements.Add((_authored[i].Rect, _elements.Count));
    }

    /// <summary>Marks the outermost panels and covers, and lists the panels opened after the scene
    /// began; an element's subtree runs to its end index.</summary>
    private void Classify(int n)
    {
        _kind.Clear();
        _opened.Clear();
        for (int i = 0; i < n; i++) _kind.Add(Kind.Plain);
        for (int i = 0; i < n; )
        {
            var kind = KindOf(i);
            if (kind == Kind.Plain) { i++; continue; }
            _kind[i] = kind;
            if (kind == Kind.Panel && Opened(i)) _opened.Add(i);
            i = _end[i];
        }
    }

    private Kind KindOf(int i)
    {
        if (_authored[i].Rect.Owner.GetComponent<Image>() is not { BlocksClicks: true }) return Kind.Plain;
        bool anyButton = false;
        for (int j = i; j < _end[i]; j++)
        {
            if (_authored[j].Rect.Owner.GetComponent<Button>() is not { } b) continue;
            if (b.Interactable) return Kind.Panel;
            anyButton = true;
        }
        return anyButton ? Kind.Plain : Kind.Cover;
    }

    private long Shown(int i) => _authored[i].Rect.Owner.GetComponent<Image>()?.ShownOrder ?? 0;

    /// <summary>True for a panel switched on after its scene began (a panel the player opened, not
    /// the screen the scene starts with).</summary>
    private bool Opened(int i) => _authored[i].Rect.Owner.Scene is { } s && Shown(i) > s.ShownAtBegin;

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

    /// <summary>True when a click at the middle of the button would press it: live, interactable and
    /// not covered by anything drawn above it.</summary>
    public bool Reaches(Button button, Vector2 canvas)
    {
        if (!button.IsLive || !button.Interactable) return false;
        if (button.Owner.GetComponent<RectTransform>() is not { } rt) return true;
        var r = rt.Resolve(canvas);
        return ButtonAt(new Vector2(r.X + r.W / 2, r.Y + r.H / 2), canvas) == button;
    }
}
