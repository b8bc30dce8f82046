using BusRoute.Game.Core;

namespace BusRoute.Game.Menus;

/// <summary>What a selection screen tells about its routes: a finished route wears its mark, and a
/// click on a locked button says which finished route opens it.</summary>
/// <remarks>Entry i of <see cref="Locked"/> opens once level i is finished, as the selection
/// scripts unlock it; the note names route i + 1 and what entry i starts.</remarks>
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

    public override void Start()
    {
        for (int i = 0; i < Marks.Length; i++)
            if (Marks[i] is { } mark && Host.Settings.GetInt(SettingsKeys.Level(i)) == 1) mark.SetActive(true);
    }

    public override void Update()
    {
        if (_noteLeft > 0)
        {
            _noteLeft -= Clock.UnscaledDeltaTime;
            if (_noteLeft <= 0) Note?.SetActive(false);
        }
        var input = Host.Input;
        if (!input.MouseReleased || Note is null || NoteText is null) return;
        int locked = LockedUnder(input.Mouse, input.Canvas);
        if (locked < 0) return;
        NoteText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Format, locked + 1, locked + 2);
        Note.SetActive(true);
        _noteLeft = Seconds;
    }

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
