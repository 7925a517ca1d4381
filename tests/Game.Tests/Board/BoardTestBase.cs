using Kestrany;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Game.Tests.Board;

/// <summary>A fresh engine with an empty scene and a fake clock; board links start empty.</summary>
public abstract class BoardTestBase : IDisposable
{
    protected const float Frame = 1f / 60f;
    protected readonly List<(LogLevel level, string text)> Logged = new();
    private readonly Action<LogLevel, string> _sink;

    protected BoardTestBase()
    {
        Runtime.ResetForTests();
        Log.ToConsole = false;
        _sink = (l, m) => { lock (Logged) Logged.Add((l, m)); };
        Log.AddSink(_sink);
        ClearLinks();
        SceneManager.Register(0, "Test", () => { });
        SceneManager.LoadNow(0);
    }

    private static void ClearLinks()
    {
        BoardLinks.Player = null;
        BoardLinks.Server = null;
        BoardLinks.Analytics = null;
        BoardLinks.Adverts = null;
        BoardLinks.CrashReporter = null;
        BoardLinks.Haptics = null;
    }

    protected static void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(dt);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of game time have passed.</summary>
    protected static void StepSeconds(float seconds, float dt = Frame) => Step((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);

    protected int CountLogged(string text)
    {
        lock (Logged) return Logged.Count(l => l.text == text);
    }

    public virtual void Dispose()
    {
        Log.RemoveSink(_sink);
        ClearLinks();
        Runtime.ResetForTests();
    }
}

/// <summary>The player record as a board test sees it: plain fields and a dictionary store.</summary>
public sealed class FakePlayerRecord : IBoardPlayerRecord
{
    public int GuidanceSteps { get; set; } = 10;
    public int SyntheticTaskNum { get; set; }
    public int SyntheticNum { get; set; }
    public int SyntheticNumV2 { get; set; }
    public int UserSynthesisNum { get; set; }
    public int CurLevel { get; set; }
    public int PassNumToday { get; set; }
    public int Saves;
    public readonly Dictionary<string, int> Ints = new();
    public readonly Dictionary<string, string> Strings = new();

    public void SaveUserContent1() => Saves++;
    public int GetLocalInt(string key) => Ints.GetValueOrDefault(key);
    public void SetLocalInt(string key, int value) => Ints[key] = value;
    public string GetLocalString(string key) => Strings.GetValueOrDefault(key, "");
    public void SetLocalString(string key, string value) => Strings[key] = value;
}
