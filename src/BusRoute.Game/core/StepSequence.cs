using System.Runtime.CompilerServices;
using BusRoute.Engine.Time;

namespace BusRoute.Game.Core;

/// <summary>One numbered step of a <see cref="StepSequence{T}"/>: what it does and the wait after it.</summary>
/// <param name="Run">The step's actions, given the owner script and the sequence's argument.</param>
/// <param name="WaitAfter">Seconds of scaled game time before the next step; ignored on the last step.</param>
public readonly record struct Step<T>(Action<T, int> Run, float WaitAfter);

/// <summary>The timed sequence every script of the game uses: a table of steps run one per wait.</summary>
/// <remarks>The step number is -1 while a step runs and after the last one, so a step that throws
/// leaves a sequence that runs nothing more, whatever the runner does with the error.</remarks>
public sealed class StepSequence<T> : ITimedSequence where T : Script
{
    // the waits of a step table are made once per table, so that stepping allocates nothing
    private static readonly ConditionalWeakTable<Step<T>[], Wait[]> WaitsOfTable = new();
    private static readonly ConditionalWeakTable<Step<T>[], Wait[]>.CreateValueCallback MakeWaits = static steps =>
    {
        var waits = new Wait[steps.Length];
        for (int i = 0; i < steps.Length; i++) waits[i] = new Wait(steps[i].WaitAfter);
        return waits;
    };

    private readonly Step<T>[] _steps;
    private readonly Wait[] _waits;

    /// <summary>Creates a sequence at step 0 without running anything.</summary>
    public StepSequence(T owner, Step<T>[] steps, int argument = 0)
    {
        this.owner = owner;
        _steps = steps;
        _waits = WaitsOfTable.GetValue(steps, MakeWaits);
        Argument = argument;
    }

    /// <summary>The number of the next step, or -1 while a step runs and after the last.</summary>
#pragma warning disable IDE1006 // names as the game's scripts know them
    public int step { get; private set; }

    /// <summary>The script whose fields the steps use.</summary>
    public T owner { get; }
#pragma warning restore IDE1006

    /// <summary>The sequence's parameter (the stop index of a boarding).</summary>
    public int Argument { get; }

    /// <summary>The wait requested by the step that ran last.</summary>
    public Wait? Current { get; private set; }

    /// <summary>Index of the last step.</summary>
    public int LastStep => _steps.Length - 1;

    /// <summary>True once the last step has run.</summary>
    public bool Done { get; private set; }

    /// <summary>This sequence back at step 0 when it is not running (never started, or run to its
    /// end), else a new one like it, so that two can run at once. A script that starts the same
    /// sequence again and again (the horn, a panel) keeps one and allocates nothing.</summary>
    public StepSequence<T> Fresh()
    {
        if (_begun && !Done) return new StepSequence<T>(owner, _steps, Argument);
        step = 0;
        Done = _begun = false;
        Current = null;
        return this;
    }

    private bool _begun;

    public bool Advance()
    {
        if (step < 0 || step > LastStep) return false;
        _begun = true;
        int s = step;
        step = -1;
        _steps[s].Run(owner, Argument);
        if (s == LastStep)
        {
            Done = true;
            return false;
        }
        var wait = _waits[s];
        // a table edited after its first use gets a fresh wait for the edited step
        if (wait.Seconds != _steps[s].WaitAfter) _waits[s] = wait = new Wait(_steps[s].WaitAfter);
        Current = wait;
        step = s + 1;
        return true;
    }
}
