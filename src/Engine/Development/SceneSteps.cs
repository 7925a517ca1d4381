using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;

namespace Quillane.Engine.Development;

/// <summary>
/// A development scene written as steps: set up, act, assert. The same steps run headless in a test on the fake clock
/// and in the window with "--scene NAME", where a developer watches them one frame at a time. A <see cref="StepScene"/>
/// writes them; its builder builds the scene and adds a <see cref="StepPlayer"/> that plays them.
/// <para>
/// Each step runs on its own frame. <see cref="Step"/> runs an action once; <see cref="Until"/> waits, frame by frame
/// and at most its time-out in game seconds, for a condition; <see cref="Wait"/> waits game seconds;
/// <see cref="Assert"/> checks a condition once. The first step that fails (a throw, a false assertion, a time-out)
/// stops the play, and <see cref="StepPlayer.Failure"/> says which step and why.
/// </para>
/// </summary>
public sealed class SceneSteps
{
    internal enum Kind { Action, Until, Wait, Assert }

    internal readonly record struct Entry(Kind Kind, string Name, Action? Action, Func<bool>? Condition, float Seconds);

    private readonly List<Entry> _entries = new();

    /// <summary>Number of steps written so far.</summary>
    public int Count => _entries.Count;

    internal Entry this[int index] => _entries[index];

    /// <summary>Runs <paramref name="action"/> once (a set-up or an act).</summary>
    public SceneSteps Step(string name, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _entries.Add(new Entry(Kind.Action, name, action, null, 0));
        return this;
    }

    /// <summary>Waits until <paramref name="condition"/> holds; fails after <paramref name="timeoutSeconds"/> of game time.</summary>
    public SceneSteps Until(string name, Func<bool> condition, float timeoutSeconds = 5f)
    {
        ArgumentNullException.ThrowIfNull(condition);
        _entries.Add(new Entry(Kind.Until, name, null, condition, timeoutSeconds));
        return this;
    }

    /// <summary>Lets <paramref name="seconds"/> of game time pass.</summary>
    public SceneSteps Wait(string name, float seconds)
    {
        _entries.Add(new Entry(Kind.Wait, name, null, null, seconds));
        return this;
    }

    /// <summary>Checks <paramref name="condition"/> once; false fails the play.</summary>
    public SceneSteps Assert(string name, Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        _entries.Add(new Entry(Kind.Assert, name, null, condition, 0));
        return this;
    }
}

/// <summary>
/// A development scene as steps: the objects it starts with (<see cref="Build"/>) and what is done and checked on
/// them (<see cref="WriteSteps"/>). Keep one instance per scene, so its <see cref="Builder"/> is the same delegate on
/// every registration.
/// </summary>
public abstract class StepScene
{
    private Action? _builder;

    /// <summary>The name of "--scene NAME".</summary>
    public abstract string Name { get; }

    /// <summary>Creates the scene's objects (the set-up that happens before the first frame).</summary>
    protected abstract void Build();

    /// <summary>Writes the steps that the player runs from the first frame.</summary>
    protected abstract void WriteSteps(SceneSteps steps);

    /// <summary>Builds the scene and starts its player; this is what the scene manager runs on a load.</summary>
    public Action Builder => _builder ??= () =>
    {
        Build();
        var steps = new SceneSteps();
        WriteSteps(steps);
        new GameObject("StepPlayer").AddComponent<StepPlayer>().Play(Name, steps);
    };

    /// <summary>Registers the scene under <see cref="Name"/> and <paramref name="buildIndex"/> (a taken one is refused).</summary>
    public void Register(int buildIndex) => SceneManager.RegisterDevelopment(Name, buildIndex, Builder);
}

/// <summary>
/// Plays the steps of a <see cref="SceneSteps"/> scene, one per frame, in its update; logs each step and the outcome
/// ("steps of NAME passed" or "step N of NAME failed: ..."), so a window run and a test see the same lines.
/// </summary>
public sealed class StepPlayer : Behaviour
{
    private SceneSteps? _steps;
    private string _scene = "";
    private int _index;
    private float _stepStarted = -1;

    /// <summary>The player of the loaded step scene, if one plays.</summary>
    public static StepPlayer? Current { get; private set; }

    static StepPlayer() => Runtime.ResetHooks += static () => Current = null;

    /// <summary>True once every step ran or one failed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Why the play stopped early (step number, name and reason); null while playing or after a pass.</summary>
    public string? Failure { get; private set; }

    /// <summary>Steps completed so far.</summary>
    public int Completed => _index;

    /// <summary>Starts playing <paramref name="steps"/> from the next frame.</summary>
    public void Play(string sceneName, SceneSteps steps)
    {
        _scene = sceneName;
        _steps = steps;
        _index = 0;
        _stepStarted = -1;
        IsDone = steps.Count == 0;
        Failure = null;
        Current = this;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (IsDone || _steps == null) return;
        var step = _steps[_index];
        float now = Time.Time.time;
        if (_stepStarted < 0) _stepStarted = now;
        bool finished;
        try
        {
            switch (step.Kind)
            {
                case SceneSteps.Kind.Action:
                    step.Action!();
                    finished = true;
                    break;
                case SceneSteps.Kind.Assert:
                    if (!step.Condition!()) { Fail(step.Name, "the assertion does not hold"); return; }
                    finished = true;
                    break;
                case SceneSteps.Kind.Until:
                    finished = step.Condition!();
                    if (!finished && now - _stepStarted > step.Seconds) { Fail(step.Name, $"not true within {step.Seconds:0.##} s"); return; }
                    break;
                default:
                    finished = now - _stepStarted >= step.Seconds;
                    break;
            }
        }
        catch (Exception ex)
        {
            Fail(step.Name, $"{ex.GetType().Name}: {ex.Message}");
            return;
        }
        if (!finished) return;
        Log.Info($"step {_index + 1}/{_steps.Count} of {_scene}: {step.Name}");
        _index++;
        _stepStarted = -1;
        if (_index < _steps.Count) return;
        IsDone = true;
        Log.Info($"steps of {_scene} passed");
    }

    private void Fail(string name, string why)
    {
        Failure = $"step {_index + 1} ({name}): {why}";
        IsDone = true;
        Log.Error($"step {_index + 1} of {_scene} failed: {name}: {why}");
    }
}
