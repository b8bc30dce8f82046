namespace BusRoute.Game.Menus;

/// <summary>The bus level selection screen and its loading sequence.</summary>
public partial class Levelselection : Script
{
}
