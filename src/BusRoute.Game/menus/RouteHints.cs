using BusRoute.Game.Core;

namespace BusRoute.Game.Menus;

/// <summary>What a selection screen tells about its routes: a finished route wears its mark, and a
/// click on a locked button, or the keyboard's focus resting on one, says which finished route opens it.</summary>
/// <remarks>Entry i of <see cref="Locked"/> opens once level i is finished, as the selection
/// scripts unlock it; the note names route i + 1 and what entry i starts. The locked buttons take the
/// keyboard and pad focus like open ones, so that they can be reached and read; pressing one starts
/// nothing, as a click does not.</remarks>
public sealed class RouteHints : Script
{
    /// <summary>One mark per route in route order, shown when that route is finished; may be empty.</summary>
    public SceneObject[] Marks = [];

    /// <summary>The buttons that may be locked: entry i opens when level i is finished.</summary>
    public SceneObject[] Locked = [];

    /// <summary>The note that a click on a locked button shows for a few seconds.</summary>
    public SceneObject Note = null!;

    /// <summary>The note's text.</summary>
    public TextLabel NoteText = null!;

    /// <summary>The note, with {0} the route that opens the button and {1} the button's own number.</summary>
    public string Format = "Finish route {0} to open route {1}";

    /// <summary>Seconds the note stays up.</summary>
    public float Seconds = 3f;

    private float _noteLeft;
    private int _focusShown = -1;

    public override void Start()
    {
        for (int i = 0; i < Marks.Length; i++)
            if (Marks[i] is { } mark && Host.Settings.GetInt(SettingsKeys.Level(i)) == 1) mark.SetActive(true);
        for (int i = 0; i < Locked.Length; i++)
            if (Locked[i]?.GetComponent<Button>() is { } button) button.FocusWhenLocked = true;
    }

    public override void Update()
    {
        if (_noteLeft > 0)
        {
            _noteLeft -= Clock.UnscaledDeltaTime;
            // once a click's note is over, the one the keyboard's focus holds is shown again
            if (_noteLeft <= 0 && Note is not null && NoteText is not null)
            {
                if (_focusShown >= 0) Show(_focusShown);
                else Note.SetActive(false);
            }
        }
        if (Note is null || NoteText is null) return;
        FollowFocus();
        var input = Host.Input;
        if (!input.MouseReleased) return;
        int locked = LockedUnder(input.Mouse, input.Canvas);
        if (locked < 0) return;
        NoteText.Text = Text(locked);
        Note.SetActive(true);
        _noteLeft = Seconds;
    }

    /// <summary>While the keyboard's focus rests on a locked button the note says what opens it; it
    /// goes when the focus moves on.</summary>
    private void FollowFocus()
    {
        int focused = Host.Ui.KeyboardFocus is { IsLive: true, Interactable: false } f ? Array.IndexOf(Locked, f.Owner) : -1;
        if (focused == _focusShown) return;
        if (focused >= 0)
        {
            Show(focused);
            _noteLeft = 0;
        }
        else if (_noteLeft <= 0) Note.SetActive(false);
        _focusShown = focused;
    }

    private void Show(int locked)
    {
        var text = Text(locked);
        if (NoteText.Text != text) NoteText.Text = text;
        if (!Note.ActiveSelf) Note.SetActive(true);
    }

    private string Text(int locked) => string.Format(System.Globalization.CultureInfo.InvariantCulture, Format, locked + 1, locked + 2);

    /// <summary>The index of the locked button a click at that point lands on, or -1.</summary>
    private int LockedUnder(Vector2 point, Vector2 canvas)
    {
        var top = Host.Ui.Now().TopAt(point, canvas);
        for (var o = top?.Owner; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Button>() is not { } button) continue;
            if (button.Interactable) return -1;
            return Array.IndexOf(Locked, o);
        }
        return -1;
    }
}
