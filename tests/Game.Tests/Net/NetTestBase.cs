using System.Diagnostics;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Net;
using Quillane.Engine.Storage;

namespace Quillane.Game.Tests.Net;

/// <summary>One answer as a callback saw it, with the game time of its arrival.</summary>
public sealed record Heard(int State, string Msg, object? Data, object? Param, float At);

/// <summary>
/// A fresh engine with an empty scene and the real HTTP transport. Requests run on <see cref="WebDataManager"/>,
/// and frames are stepped on the fake clock until the answers are in.
/// </summary>
public abstract class NetTestBase : SceneTestBase
{
    protected const string Version = "1.2.3";
    protected const string DeviceId = "device-0001";

    protected readonly List<Heard> Calls = new();

    protected NetTestBase()
    {
        Http.Transport = new HttpClientTransport();
        WebRequest.Device = new FixedDevice(Version, DeviceId);
        // Far above any honest answer, even on a loaded machine; the tests of timeouts set their own.
        WebRequest.TimeoutSeconds = 30f;
        // Each answer is handled in the frame after the one that sent it, whatever the machine's pace, so the game
        // times the tests read do not depend on how fast the sockets were.
        Http.SettleEachFrame = true;
        globalData.applicationId = "com.quillane.game";
    }

    /// <summary>
    /// Where the tests' own game servers' clock starts: 10:00 in China on a fixed day. The server counts passes and
    /// dates withdrawals by the day in China, which would otherwise turn at 16:00 UTC in the middle of a test.
    /// </summary>
    protected static readonly DateTime TestClockStart = new(2026, 3, 14, 2, 0, 0, DateTimeKind.Utc);

    /// <summary>The day of <see cref="TestClockStart"/> in China, as the server writes dates.</summary>
    protected const string TestDay = "2026-03-14";

    /// <summary>
    /// Hosts the game server in-process as the game does, on the run's fixed clock from <see cref="TestClockStart"/>
    /// (moved on by the stepped frames); requests and login codes are stamped by the same clock (<see cref="RequestClock"/>).
    /// </summary>
    protected static void StartGameServerOnTestClock()
    {
        Quillane.Engine.Time.WallClock.StartFixed(TestClockStart);
        GameServerHost.Start(null);
    }

    /// <summary>Now by the clock requests and login codes are stamped with.</summary>
    protected static DateTimeOffset StampNow => RequestClock.Instance.GetUtcNow();

    protected WebSaveQueBack Recorder => (s, m, d, p) => { lock (Calls) Calls.Add(new Heard(s, m, d, p, Quillane.Engine.Time.Time.frameTime)); };

    protected static WebDataManager Web => WebDataManager.inst;

    /// <summary>Starts a transport routine on the server facade, as its operations do.</summary>
    protected static void Run(System.Collections.IEnumerator routine) => Web.StartCoroutine(routine);

    /// <summary>Steps frames until <paramref name="done"/>, yielding the thread between frames while sockets work; bounded.</summary>
    protected static void StepUntil(Func<bool> done, double limitSeconds = 90)
    {
        // A timestamp, not a stopwatch object: the garbage tests measure around this loop.
        long started = Stopwatch.GetTimestamp();
        var spin = new SpinWait();
        while (!done())
        {
            Assert.True(Stopwatch.GetElapsedTime(started).TotalSeconds < limitSeconds, "no answer in time");
            Runtime.Step(Frame);
            spin.SpinOnce();
        }
    }

    /// <summary>Steps until <paramref name="count"/> callbacks came, then a few frames more to catch any extra one.</summary>
    protected void StepUntilCalls(int count)
    {
        StepUntil(() => { lock (Calls) return Calls.Count >= count; });
        Step(30);
    }

    protected static string Text(object? data) => data == null ? "" : WebRequest.RecordsText(data);

    protected bool LoggedAt(LogLevel level, string text)
    {
        lock (Logged) return Logged.Exists(l => l.level == level && l.text == text);
    }

    protected static void StoreLogin(string token, string key)
    {
        Preferences.SetString(WebRequest.TokenKey, token);
        Preferences.SetString(WebRequest.SigningKeyKey, CFunc.EncodeBase64(key));
        Preferences.Save();
    }

    protected sealed class FixedDevice(string version, string id) : IDeviceIdentity
    {
        public string GetVerName() => version;
        public string GetAndroidId() => id;
    }
}
