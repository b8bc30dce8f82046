using System.Numerics;
using BusRoute.Engine.Input;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Ui;

/// <summary>Lets a menu be played from the keyboard or a gamepad: arrows and the pad move the focus
/// to the nearest button that way, Tab and Shift+Tab step through the buttons in order, Enter (or
/// the pad's south button) presses the focused one, and no Enter shortcut of the same screen then does.</summary>
/// <remarks>Only buttons a mouse click could press take the focus: live, interactable, and not
/// covered by a panel or overlay drawn above them; and locked buttons that ask for it, to be read.
/// A focused slider's bar takes left and right itself. While an overlay holds the game (a full-screen
/// ad) the menu takes no keys.</remarks>
public sealed class MenuKeyboard : Behaviour
{
    private readonly List<Button> _reachable = new();
    private readonly List<Vector2> _centres = new();
    private readonly List<Rect> _rects = new();
    // buttons that had the focus (Shown) or a click of the pointer when a panel opened over them, latest
    // last: closing the panel gives the focus back, or makes the clicked one where the next key starts
    private readonly List<(Button Button, bool Shown)> _covered = new(4);
    // where the next key starts instead of the first button: the clicked opener of a panel now closed
    private Button? _startAt;

    /// <summary>The button that has the focus, or null.</summary>
    public Button? Focus { get; private set; }

    public override void Update()
    {
        var host = Host;
        if (host.Clock.Held) return;
        var input = host.Input;
        var actions = host.Bindings;
        int move = Direction(actions, input, out var dir);
        bool press = actions.Pressed(GameAction.Confirm);
        // a button the pointer pressed this frame with no focus held: did it open a panel over itself?
        var clicked = Focus is null && host.Ui.LastClick is ({ } c, var frame) && frame == host.Clock.Frame ? c : null;
        if (move == 0 && !press && Focus is null && _covered.Count == 0 && clicked is null) return;
        Collect(host);
        int at = Focus is null ? -1 : _reachable.IndexOf(Focus);
        if (at < 0 && Focus is not null)
        {
            // a panel over the focused button (a question, the settings) keeps it for when it closes
            Cover(Focus, shown: true);
            SetFocus(null);
        }
        if (clicked is not null && !_reachable.Contains(clicked)) Cover(clicked, shown: false);
        if (Focus is null && Uncovered() is var back and >= 0)
        {
            // the key that closed the panel, if any, does nothing more
            SetFocus(_reachable[back]);
            return;
        }
        if (_reachable.Count == 0) return;
        if (move == 2 && dir.Y == 0 && at >= 0 && Focus is { Adjust: { } adjust, Interactable: true })
        {
            // a slider's bar takes left and right itself
            adjust(dir.X > 0 ? 1 : -1);
            return;
        }
        if (move != 0)
        {
            int next = at < 0 ? First() : move == 2 ? Nearest(at, dir) : (at + move + _reachable.Count) % _reachable.Count;
            SetFocus(_reachable[next]);
        }
        else if (press && Focus is { } focused && !host.Ui.ActionTaken(GameAction.Confirm) && !host.Ui.ShortcutTaken(actions.KeyPressed(GameAction.Confirm)))
        {
            // one press presses one button, however many panels with a keyboard are open
            host.Ui.TakeAction(GameAction.Confirm, actions.KeyPressed(GameAction.Confirm));
            focused.Click();
        }
        else if (press && Focus is null && !host.Ui.ActionTaken(GameAction.Confirm) && !ConfirmHasShortcut())
        {
            // Enter with nothing focused shows where the focus starts, as an arrow does; the next one presses it
            host.Ui.TakeAction(GameAction.Confirm, actions.KeyPressed(GameAction.Confirm));
            SetFocus(_reachable[First()]);
        }
    }

    /// <summary>Whether a button of the screen answers Enter by itself (the result card's Next, a mission's start).</summary>
    private bool ConfirmHasShortcut()
    {
        foreach (var b in _reachable)
            if (b.Owner.GetComponent<KeyShortcut>() is { } k && (k.Action == GameAction.Confirm || (k.Action is null && k.Key == Key.Enter)))
                return true;
        return false;
    }

    private void Cover(Button button, bool shown)
    {
        if (!button.IsLive || !(button.Interactable || button.FocusWhenLocked)) return;
        for (int i = 0; i < _covered.Count; i++)
            if (_covered[i].Button == button) return;
        _covered.Add((button, shown));
    }

    /// <summary>The reachable index of the latest focused button a panel covered that is reachable
    /// again, once the panels over it closed, or -1; a clicked one becomes where the next key starts,
    /// and buttons that went away are forgotten.</summary>
    private int Uncovered()
    {
        while (_covered.Count > 0)
        {
            var (last, shown) = _covered[^1];
            if (!last.IsLive || !(last.Interactable || last.FocusWhenLocked))
            {
                _covered.RemoveAt(_covered.Count - 1);
                continue;
            }
            int at = _reachable.IndexOf(last);
            if (at < 0) return -1;
            _covered.RemoveAt(_covered.Count - 1);
            if (shown) return at;
            _startAt = last;
        }
        return -1;
    }

    /// <summary>Where the focus goes when none is held: the clicked opener of a panel just closed, else
    /// the button that asks for it, else the first.</summary>
    private int First()
    {
        int start = _startAt is null ? -1 : _reachable.IndexOf(_startAt);
        _startAt = null;
        if (start >= 0) return start;
        for (int i = 0; i < _reachable.Count; i++)
            if (_reachable[i].FocusFirst) return i;
        return 0;
    }

    protected internal override void HandleDisabled()
    {
        base.HandleDisabled();
        _covered.Clear();
        _startAt = null;
        SetFocus(null);
    }

    /// <summary>0: no move; 1 / -1: next / previous in order; 2: toward <paramref name="dir"/> on screen.</summary>
    private static int Direction(Bindings actions, InputState input, out Vector2 dir)
    {
        dir = default;
        if (actions.Pressed(GameAction.MenuNext)) return input.IsDown(Key.LeftShift) ? -1 : 1;
        if (actions.Pressed(GameAction.MenuUp)) dir = new(0, -1);
        else if (actions.Pressed(GameAction.MenuDown)) dir = new(0, 1);
        else if (actions.Pressed(GameAction.MenuLeft)) dir = new(-1, 0);
        else if (actions.Pressed(GameAction.MenuRight)) dir = new(1, 0);
        else return 0;
        return 2;
    }

    private void Collect(EngineHost host)
    {
        _reachable.Clear();
        _centres.Clear();
        _rects.Clear();
        var ui = host.Ui.Now();
        var canvas = host.Input.Canvas;
        var elements = ui.Elements;
        for (int i = 0; i < elements.Count; i++)
        {
            var rt = elements[i].Rect;
            if (rt.Owner.GetComponent<Button>() is not { } b || !b.IsLive || !(b.Interactable || b.FocusWhenLocked)) continue;
            var r = rt.Resolve(canvas);
            var centre = new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
            if ((b.Interactable ? ui.ButtonAt(centre, canvas) : LockedAt(ui, centre, canvas)) != b) continue;
            _reachable.Add(b);
            _centres.Add(centre);
            _rects.Add(r);
        }
    }

    /// <summary>The button, locked or not, that a click at the point would land on.</summary>
    private static Button? LockedAt(UiHitTest ui, Vector2 point, Vector2 canvas)
    {
        for (var o = ui.TopAt(point, canvas)?.Owner; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Button>() is { } b) return b;
            if (o.GetComponent<RectTransform>() is null) break;
        }
        return null;
    }

    /// <summary>The button nearest the focused one in a direction. Up and down walk the rows in
    /// reading order (see <see cref="NextRow"/>). Left and right follow a row: a button in line with
    /// the focused one (its side overlaps the focused one's across the move) is taken first; otherwise
    /// the nearest, favouring those closest to the line.</summary>
    private int Nearest(int from, Vector2 dir)
    {
        if (dir.X == 0 && NextRow(from, dir.Y > 0) is var row and >= 0) return row;
        var origin = _centres[from];
        var mine = _rects[from];
        int best = -1, bestInLine = -1;
        float bestScore = float.MaxValue, bestInLineScore = float.MaxValue;
        for (int i = 0; i < _centres.Count; i++)
        {
            if (i == from) continue;
            var d = _centres[i] - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            var r = _rects[i];
            bool inLine = dir.X == 0
                ? r.X < mine.X + mine.W && mine.X < r.X + r.W
                : r.Y < mine.Y + mine.H && mine.Y < r.Y + r.H;
            if (inLine)
            {
                float score = along + 0.1f * across;
                if (score < bestInLineScore) { bestInLineScore = score; bestInLine = i; }
            }
            else
            {
                float score = along + 2f * across;
                if (score < bestScore) { bestScore = score; best = i; }
            }
        }
        if (bestInLine >= 0) return bestInLine;
        return best >= 0 ? best : from;
    }

    /// <summary>The button of the next row below (or above) the focused one: one in line with it, else
    /// the row's value, nearest across; or -1 when no button lies wholly past the focused one's middle that way.</summary>
    /// <remarks>The next row is the band of the button whose near side comes first; every button whose
    /// middle lies in that band belongs to it. So a page of rows is walked one row at a time however
    /// far to the side a row's buttons stand (a tab above a column of controls reaches the first
    /// control, not one further down that happens to stand closer across).</remarks>
    private int NextRow(int from, bool down)
    {
        var mine = _rects[from];
        float middle = mine.Y + mine.H / 2;
        int first = -1;
        float firstNear = float.MaxValue;
        for (int i = 0; i < _rects.Count; i++)
        {
            if (i == from) continue;
            var r = _rects[i];
            float near = down ? r.Y : -(r.Y + r.H);
            if (near < (down ? middle : -middle)) continue;
            if (near < firstNear) { firstNear = near; first = i; }
        }
        if (first < 0) return -1;
        var band = _rects[first];
        float x = _centres[from].X;
        int best = -1, bestRank = int.MaxValue;
        float bestAcross = float.MaxValue;
        for (int i = 0; i < _rects.Count; i++)
        {
            if (i == from) continue;
            float cy = _centres[i].Y;
            if (cy < band.Y || cy > band.Y + band.H) continue;
            var r = _rects[i];
            // one in line with the focused button first, and the row's value (a bar, a choice) before its side buttons
            int rank = (r.X < mine.X + mine.W && mine.X < r.X + r.W ? 0 : 2) + (_reachable[i].Adjust is null ? 1 : 0);
            float across = MathF.Abs(_centres[i].X - x);
            if (rank < bestRank || (rank == bestRank && across < bestAcross)) { bestRank = rank; bestAcross = across; best = i; }
        }
        return best;
    }

    private void SetFocus(Button? button)
    {
        if (Focus is not null) Focus.Focused = false;
        var ui = Host.Ui;
        if (button is not null || ui.KeyboardFocus == Focus) ui.KeyboardFocus = button;
        Focus = button;
        if (button is not null) button.Focused = true;
    }
}
