namespace BusRoute.Game.Menus;

/// <summary>A short note after a menu link: that it opened in the browser, or, when no browser could
/// be started, the address to type in.</summary>
public sealed class LinkNote : Script
{
    /// <summary>The note, hidden until a link is opened.</summary>
    public SceneObject Note = null!;

    /// <summary>The note's text.</summary>
    public TextLabel NoteText = null!;

    public string Opened = "Opened in your browser";

    /// <summary>With {0} the address.</summary>
    public string NoBrowser = "No browser could be opened. The page is at {0}";

    /// <summary>Seconds the note stays up (the address a little longer, to be read).</summary>
    public float Seconds = 3f;

    private float _noteLeft;
    private Action<string, bool>? _onLink;

    public override void OnEnable()
    {
        _onLink ??= Show;
        Host.LinkOpened += _onLink;
    }

    public override void OnDisable()
    {
        if (_onLink is not null) Host.LinkOpened -= _onLink;
    }

    public override void Update()
    {
        if (_noteLeft <= 0) return;
        _noteLeft -= Clock.UnscaledDeltaTime;
        if (_noteLeft <= 0) Note?.SetActive(false);
    }

    private void Show(string url, bool opened)
    {
        if (Note is null || NoteText is null) return;
        NoteText.Text = opened ? Opened : string.Format(System.Globalization.CultureInfo.InvariantCulture, NoBrowser, url);
        Note.SetActive(true);
        _noteLeft = opened ? Seconds : Seconds * 2;
    }
}
