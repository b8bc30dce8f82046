using System.Reflection;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Ui;

/// <summary>One thing a button does when pressed.</summary>
public abstract record ButtonAction
{
    internal abstract void Run(EngineHost host, Button button);
}

/// <summary>Calls a public operation of a script, with no argument or one int argument.</summary>
public sealed record CallAction(Script Target, MethodInfo Operation, int? Argument) : ButtonAction
{
    internal override void Run(EngineHost host, Button button)
    {
        host.Trace.Call(Target, Operation.Name, Argument);
        host.Guard(Target, this, Operation.Name, static (s, a) =>
            a.Operation.Invoke(s, a.Argument is { } n ? [n] : null));
    }
}

/// <summary>Activates or deactivates an object.</summary>
public sealed record SetActiveAction(SceneObject Target, bool Value) : ButtonAction
{
    internal override void Run(EngineHost host, Button button) => Target.SetActive(Value);
}

/// <summary>Loads a scene by name (the generic scene link of menus).</summary>
public sealed record LoadSceneAction(string SceneName) : ButtonAction
{
    internal override void Run(EngineHost host, Button button) => host.Scenes.LoadScene(SceneName);
}

/// <summary>A pressable button: an interactable flag and the actions its click runs, in order.</summary>
public sealed class Button : Component
{
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            Owner.Host?.Trace.Interactable(Owner, value);
            _interactable = value;
        }
    }

    /// <summary>Sets the flag while authoring, without a trace line.</summary>
    public void SetInteractableWhileAuthoring(bool value) => _interactable = value;

    /// <summary>What a click does, in order.</summary>
    public List<ButtonAction> OnClick { get; } = new();

    /// <summary>Colour of the button face (the renderer shades it for hover, press and locked looks).</summary>
    public Ui.Rgba Color { get; set; } = new(255, 196, 0);

    /// <summary>True while the keyboard focus rests on this button (menus move it with arrows and Tab).</summary>
    public bool Focused { get; set; }

    /// <summary>Optional icon drawn on the face (a procedural icon name).</summary>
    public string? Icon { get; set; }

    /// <summary>For a button that holds a value (a slider's bar): the menu's left and right step it
    /// (-1 or 1) while it has the focus, instead of moving the focus away.</summary>
    public Action<int>? Adjust { get; set; }

    /// <summary>True for a locked button that still takes the keyboard focus, so that a keyboard or
    /// pad player can reach it and read why it is locked; pressing it does nothing, as a click does not.</summary>
    public bool FocusWhenLocked { get; set; }

    /// <summary>Whether the first key that moves the focus on its screen lands here rather than on the
    /// first button: the safe answer of a question ("Stay" beside "Quit").</summary>
    public bool FocusFirst { get; set; }

    /// <summary>Runs the click actions if the button is live and interactable; returns whether it did.</summary>
    public bool Click()
    {
        if (!IsLive || !Interactable) return false;
        var host = Host;
        foreach (var a in OnClick.ToArray())
        {
            try { a.Run(host, this); }
            catch (Exception e) { host.ReportError(this, "button action", e); }
        }
        return true;
    }

    /// <summary>True when a click action calls that operation with that argument.</summary>
    public bool Calls(string script, string operation, int? argument)
    {
        foreach (var a in OnClick)
            if (a is CallAction c && c.Target.GetType().Name == script && c.Operation.Name == operation && c.Argument == argument)
                return true;
        return false;
    }
}

/// <summary>Runs code of the engine's own screens (the settings screen builds its buttons in code).</summary>
public sealed record CodeAction(Action Handler) : ButtonAction
{
    internal override void Run(EngineHost host, Button button) => Handler();
}
