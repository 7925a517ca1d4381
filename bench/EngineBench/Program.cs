using System.Collections;
using System.Diagnostics;
using Quillane.Engine.Audio;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Routines;

namespace Quillane.EngineBench;

/// <summary>
/// One frame of the engine core under a board-sized load: 1,000 active behaviours with an update each and 1,000
/// running routines (three in four yield null, the rest wait on a few shared WaitForSeconds instances). Reports the
/// median and 95th-percentile time per frame and the bytes allocated per frame after warm-up; the target is 0 bytes.
/// A second run adds 32 silent audio sources (loops plus one-shots) to show the audio bookkeeping adds no garbage.
/// Run: dotnet run -c Release --project bench/EngineBench [-- --frames N]
/// </summary>
public static class Program
{
    private const int Behaviours = 1000, Routines = 1000, WarmupFrames = 600;
    private const float Dt = 1f / 60f;

    public static int Main(string[] args)
    {
        int frames = 3000;
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out var f) && f > 0) frames = f;
        Log.ToConsole = false;
        Log.MinLevel = LogLevel.Warning;

        Console.WriteLine($"engine frame: {Behaviours} behaviours with Update, {Routines} routines; at least {WarmupFrames} warm-up frames and 2 s, {frames} measured");
        var core = Measure(frames, audioSources: 0);
        Print("core", core);
        var withAudio = Measure(frames, audioSources: 32);
        Print("core + 32 silent audio sources", withAudio);
        return core.BytesPerFrame == 0 && withAudio.BytesPerFrame == 0 ? 0 : 1;
    }

    private readonly record struct Result(double MedianMicroseconds, double P95Microseconds, double MeanMicroseconds, double BytesPerFrame, int Gen0Collections, double ResumesPerFrame);

    private static void Print(string what, Result r)
        => Console.WriteLine($"{what,-32} median {r.MedianMicroseconds,8:0.0} us   p95 {r.P95Microseconds,8:0.0} us   mean {r.MeanMicroseconds,8:0.0} us   " +
                             $"allocated {r.BytesPerFrame,6:0.##} B/frame   gen0 GCs {r.Gen0Collections}   routine resumes/frame {r.ResumesPerFrame:0}");

    private static Result Measure(int frames, int audioSources)
    {
        Runtime.ResetForTests();
        SceneManager.Register(0, "Bench", static () => { });
        SceneManager.LoadNow(0);

        var hosts = new Ticker[Behaviours];
        for (int i = 0; i < Behaviours; i++)
            hosts[i] = new GameObject("b" + i).AddComponent<Ticker>();
        // A handful of wait instances shared by many routines, as game code keeps them in fields.
        var waits = new[] { new WaitForSeconds(0.05f), new WaitForSeconds(0.1f), new WaitForSeconds(0.25f), new WaitForSeconds(0.5f) };
        for (int i = 0; i < Routines; i++)
        {
            var host = hosts[i % Behaviours];
            host.StartCoroutine(i % 4 == 3 ? WaitLoop(waits[i / 4 % waits.Length]) : NullLoop());
        }
        if (audioSources > 0)
        {
            var loop = AudioSynth.ToClip("loop", AudioSynth.Tone(220, 1f, rate: 8000), rate: 8000);
            var blip = AudioSynth.ToClip("blip", AudioSynth.Tone(880, 0.1f, rate: 8000), rate: 8000);
            for (int i = 0; i < audioSources; i++)
            {
                var s = new GameObject("a" + i).AddComponent<AudioSource>();
                s.clip = loop;
                s.loop = true;
                s.Play();
                s.gameObject.AddComponent<Blipper>().Init(s, blip, period: 7 + i % 5);
            }
        }

        // Long enough for the JIT to finish tiering up the frame loop (it recompiles hot code in the background).
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < WarmupFrames || warm.ElapsedMilliseconds < 2000; i++) Runtime.Step(Dt);

        var ticks = new long[frames];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int gen0 = GC.CollectionCount(0);
        long resumesBefore = s_resumes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Runtime.Step(Dt);
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        gen0 = GC.CollectionCount(0) - gen0;
        // Three in four routines resume every frame; the waiting ones every 3 to 30 frames.
        long resumes = s_resumes - resumesBefore;
        if (resumes < (long)Routines * 3 / 4 * frames) throw new InvalidOperationException($"routines did not run ({resumes} resumes)");

        if (Ticker.Total < (long)Behaviours * frames || Runtime.UpdateCount < Behaviours) throw new InvalidOperationException("the load did not run");
        Array.Sort(ticks);
        double us = 1e6 / Stopwatch.Frequency;
        double mean = 0;
        foreach (var t in ticks) mean += t;
        return new Result(ticks[frames / 2] * us, ticks[(int)(frames * 0.95)] * us, mean / frames * us, allocated / (double)frames, gen0,
            resumes / (double)frames);
    }

    private static long s_resumes;

    private static IEnumerator NullLoop()
    {
        while (true)
        {
            s_resumes++;
            yield return null;
        }
    }

    private static IEnumerator WaitLoop(WaitForSeconds wait)
    {
        while (true)
        {
            s_resumes++;
            yield return wait;
        }
    }

    private sealed class Ticker : Behaviour
    {
        public static long Total;
        protected override void Update() => Total++;
    }

    /// <summary>Plays a one-shot every few frames, so voices start and end all the time.</summary>
    private sealed class Blipper : Behaviour
    {
        private AudioSource _source = null!;
        private AudioClip _clip = null!;
        private int _period, _frame;

        public void Init(AudioSource source, AudioClip clip, int period)
        {
            _source = source;
            _clip = clip;
            _period = period;
        }

        protected override void Update()
        {
            if (++_frame % _period == 0) _source.PlayOneShot(_clip, 0.5f);
        }
    }
}
