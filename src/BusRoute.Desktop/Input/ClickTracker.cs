using BusRoute.Engine.Ui;

namespace BusRoute.Desktop.Input;

/// <summary>Decides which button a mouse click presses: the one under both the press and the release.</summary>
/// <remarks>As in any desktop UI, sliding off a button before letting go cancels the click, and a
/// release over a button that was not pressed presses nothing.</remarks>
internal sealed class ClickTracker
{
    private Button? _pressed;

    /// <summary>The mouse went down over a button (or over none).</summary>
    public void Press(Button? under) => _pressed = under;

    /// <summary>The mouse came up over a button (or over none); returns the button clicked, if any.</summary>
    public Button? Release(Button? under)
    {
        var clicked = under is not null && under == _pressed ? under : null;
        _pressed = null;
        return clicked;
    }
}
