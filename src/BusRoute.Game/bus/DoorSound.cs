namespace BusRoute.Game.Bus;

/// <summary>The bus's door sounds: the rams hiss as the door starts to open, and the leaves thud shut
/// as it starts to close, each with its subtitle ("Doors open", "Doors close").</summary>
/// <remarks>It only listens to the door's animator: the boarding and the route end switch it on and
/// later ask it to close, and this hears both at the end of the frame they happen in, so the door's
/// timings and the passengers' are not touched. The sounds play on the effects level.</remarks>
public sealed class DoorSound : Script
{
    /// <summary>The door's animator, as the bus's script drives it.</summary>
    public Animator? door;

    /// <summary>Plays as the door starts to open.</summary>
    public AudioSource? opening;

    /// <summary>Plays as the door starts to close.</summary>
    public AudioSource? closing;

    private bool _open, _closing;

    public override void LateUpdate()
    {
        if (door is null) return;
        bool open = door.Enabled;
        bool closing = open && door.GetBool("Close");
        if (open && !_open) opening?.Play();
        if (closing && !_closing) this.closing?.Play();
        _open = open;
        _closing = closing;
    }
}
