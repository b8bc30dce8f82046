#pragma warning disable CS8981, IDE1006 // the scripts' own names and case
namespace BusRoute.Game.Menus
{
    public partial class Levelselection
    {
        /// <summary>The bus level register: the chosen bus level, 0-based. Lives for the whole run.</summary>
        public static int levelnum;
    }
}

namespace BusRoute.Game.Mission
{
    public partial class LevelSelection
    {
        /// <summary>The mission level register: the chosen mission level, 0-based. Lives for the whole run.</summary>
        public static int LevelNo;
    }
}
