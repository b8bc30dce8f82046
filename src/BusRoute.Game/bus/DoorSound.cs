namespace BusRoute.Game.Bus;

/// <summary>The bus's door sounds: the rams hiss as the door starts to open, and the leaves thud shut
/// as it starts to close, each with its subtitle ("Doors open", "Doors close").</summary>
/// <remarks>It only listens to the door's animator, at the end of the frame: on the bus level the
/// boarding and the route end switch the animator on and later set its "Close"; on the mission bus
/// the pickup point sets a bool (<see cref="openWhile"/>) while the door stands open. The door's
/// timings and the passengers' are not touched. The sounds play on the effects level.</remarks>
public sealed class DoorSound : Script
{
    /// <summary>The door's animator, as the bus's script drives it.</summary>
    public Animator? door;

    /// <summary>Plays as the door starts to open.</summary>
    public AudioSource? opening;

    /// <summary>Plays as the door starts to close.</summary>
    public AudioSource? closing;

    /// <summary>The animator's bool that holds the door open, for a door driven that way; empty for
    /// the bus level's door.</summary>
    public string openWhile = "";

    private bool _open, _closing;

    public override void LateUpdate()
    {
        if (door is null) return;
        bool open, closing;
        if (openWhile.Length > 0)
        {
            open = door.GetBool(openWhile);
            closing = _open && !open;
        }
        else
        {
            open = door.Enabled;
            closing = open && door.GetBool("Close");
        }
        if (open && !_open) opening?.Play();
        if (closing && !_closing) this.closing?.Play();
        _open = open;
        _closing = closing;
    }
}
