using BusRoute.Engine;

namespace BusRoute.Game.Menus;

/// <summary>Writes the game's version into a menu's label, so a player can say which build they play.</summary>
public sealed class VersionLabel : Script
{
    /// <summary>The label; the version takes the place of {0}.</summary>
    public TextLabel Label = null!;

    public string Format = "v{0}";

    public override void OnEnable()
    {
        if (Label is null) return;
        Label.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Format, GameVersion.Text);
    }
}
