using System.Text.Json.Nodes;
using BusRoute.Engine.Input;
using BusRoute.Engine.Storage;

namespace BusRoute.Engine.Replays;

/// <summary>The player's options as a run began (bindings, steering, interface size among them), kept
/// in the replay so that its keys mean what they meant then.</summary>
public static class OptionsSnapshot
{
    public static string Write(GameOptions options)
    {
        var root = new JsonObject();
        foreach (var field in OptionFields.All) root[field.Name] = field.Write(options);
        var bindings = new JsonObject();
        foreach (var action in Actions.All)
        {
            var b = options.Bindings[action];
            bindings[action.ToString()] = new JsonArray(b.First.ToString(), b.Second.ToString(), b.Pad.ToString());
        }
        root["bindings"] = bindings;
        return root.ToJsonString();
    }

    /// <summary>Options from a snapshot; what it does not hold (or names wrongly) keeps its default.</summary>
    public static GameOptions Read(string text)
    {
        var options = new GameOptions();
        if (string.IsNullOrEmpty(text)) return options;
        JsonObject? root;
        try
        {
            root = JsonNode.Parse(text) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            throw new ReplayFormatException("its options are not readable");
        }
        if (root is null) throw new ReplayFormatException("its options are not readable");
        foreach (var field in OptionFields.All)
            if (root[field.Name] is { } value) field.Read(value, options);
        if (root["bindings"] is JsonObject bindings)
            foreach (var action in Actions.All)
                if (bindings[action.ToString()] is JsonArray { Count: 3 } b
                    && Enum.TryParse<Key>((string?)b[0], out var first) && Enum.TryParse<Key>((string?)b[1], out var second)
                    && Enum.TryParse<PadInput>((string?)b[2], out var pad))
                    options.Bindings.Set(action, new ActionBinding(first, second, pad));
        return options;
    }
}
