using System.Numerics;
using BusRoute.Engine.Input;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Ui.Settings;

/// <summary>Rows of actions with their two keys and their pad input; pressing one asks for the new
/// input (Esc cancels), and an input another action holds is shown before anything changes.</summary>
internal static class BindingRows
{
    public const float Key1X = 380, Key2X = 560, PadX = 740, SlotW = 170, PadW = 190, RowH = 34;

    public static void Build(SettingsKit kit, SceneObject page, SettingsScreen screen, GameAction[] actions, float top)
    {
        var heading = new Vector2(0, top);
        SettingsKit.Text(page, "HeadKey1", "Key", heading + new Vector2(Key1X, 0), new Vector2(SlotW, 26), 18, SettingsKit.Dim, TextAlign.Center);
        SettingsKit.Text(page, "HeadKey2", "Second key", heading + new Vector2(Key2X, 0), new Vector2(SlotW, 26), 18, SettingsKit.Dim, TextAlign.Center);
        SettingsKit.Text(page, "HeadPad", "Gamepad", heading + new Vector2(PadX, 0), new Vector2(PadW, 26), 18, SettingsKit.Dim, TextAlign.Center);
        var table = screen.Options.Bindings;
        for (int i = 0; i < actions.Length; i++)
        {
            var action = actions[i];
            float y = top + 30 + i * RowH;
            SettingsKit.Text(page, action + "Label", Actions.Title(action), new Vector2(SettingsKit.LabelX, y), new Vector2(Key1X - SettingsKit.LabelX - 10, RowH - 6), 22, SettingsKit.Light);
            Slot(kit, page, screen, action, BindSlot.First, new Vector2(Key1X, y), SlotW);
            Slot(kit, page, screen, action, BindSlot.Second, new Vector2(Key2X, y), SlotW);
            Slot(kit, page, screen, action, BindSlot.Pad, new Vector2(PadX, y), PadW);
        }
    }

    private static void Slot(SettingsKit kit, SceneObject page, SettingsScreen screen, GameAction action, BindSlot slot, Vector2 at, float width)
    {
        var b = SettingsKit.Press(page, $"{action}{slot}", "", at, new Vector2(width, RowH - 5), SettingsKit.Face, () => screen.AskForInput(action, slot), 19);
        var label = b.Owner.GetComponent<TextLabel>()!;
        var table = screen.Options.Bindings;
        kit.Watch(() => SettingsKit.Show(label, Name(table[action], slot)));
    }

    /// <summary>What a slot holds, as the screen writes it.</summary>
    public static string Name(ActionBinding b, BindSlot slot)
        => slot == BindSlot.Pad ? Actions.PadName(b.Pad) : Actions.KeyName(b.KeyIn(slot));

    /// <summary>The name of what a slot holds, or "nothing" for an empty one.</summary>
    public static string Holding(ActionBinding b, BindSlot slot)
    {
        string name = Name(b, slot);
        return name == "-" ? "nothing" : name;
    }
}
