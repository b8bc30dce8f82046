#pragma warning disable IDE1006 // fields keep the lower-case style of the menu's other fields
using BusRoute.Game.Core;

namespace BusRoute.Game.Menus;

/// <summary>Marks which sound button is the current choice: the "on" mark while the game is audible,
/// the "off" mark while it is silent.</summary>
/// <remarks>It follows the master volume rather than the stored setting, so the marks always tell
/// the truth about what the player hears, whatever is stored.</remarks>
public class SoundChoice : Script
{
    /// <summary>Shown while the sound is on.</summary>
    public SceneObject? onMark;

    /// <summary>Shown while the sound is off.</summary>
    public SceneObject? offMark;

    private int _shown = -1;

    public override void Update()
    {
        int on = Host.Audio.MasterVolume > 0 ? 1 : 0;
        if (on == _shown) return;
        _shown = on;
        Need(onMark).SetActive(on == 1);
        Need(offMark).SetActive(on == 0);
    }
}
