using System.Globalization;

namespace Quillane.Engine.Diagnostics;

/// <summary>
/// The main thread's garbage over a run, split where play begins: what start-up allocated (everything up to a few
/// frames after the game reported <see cref="Core.Application.ReportPlayStarted"/>, so the first scene's build, the
/// login and the board's first frames count there), and the bytes per frame during play, split into ours and the
/// libraries' (the host brackets the library calls, see <see cref="LibraryAllocations"/>).
/// </summary>
public sealed class PlayAllocations
{
    /// <summary>Frames after the report of play that still count as start-up: the board's first layouts and glyphs.</summary>
    public const int SettleFrames = 30;

    private readonly Func<long> _allocated;
    private int _playReportedFrame = -1, _startFrame = -1, _frames;
    private long _startupBytes, _playStartBytes, _ours, _oursOnWorkers;

    /// <param name="allocated">Bytes allocated so far on the measured thread; the current thread's count by default.</param>
    public PlayAllocations(Func<long>? allocated = null) => _allocated = allocated ?? GC.GetAllocatedBytesForCurrentThread;

    /// <summary>True once play is being measured (start-up has ended).</summary>
    public bool Measuring => _startFrame >= 0;

    /// <summary>Frames drawn before play was measured (all of them while play has not begun).</summary>
    public int StartupFrames => Measuring ? _startFrame : _frames;

    /// <summary>Bytes allocated during start-up (so far, while it lasts).</summary>
    public long StartupBytes => Measuring ? _startupBytes : _allocated();

    /// <summary>Bytes per frame during play, or −1 before any frame of it.</summary>
    public double PerFrame => !Measuring || _frames <= _startFrame ? -1 : (_allocated() - _playStartBytes) / (double)(_frames - _startFrame);

    /// <summary>Of <see cref="PerFrame"/>, ours per frame on the measured thread, or −1 before any frame of play.</summary>
    public double OursPerFrame => !Measuring || _frames <= _startFrame ? -1 : _ours / (double)(_frames - _startFrame);

    /// <summary>Ours per frame on other threads (not part of <see cref="PerFrame"/>), or −1 before any frame of play.</summary>
    public double OursOnWorkersPerFrame => !Measuring || _frames <= _startFrame ? -1 : _oursOnWorkers / (double)(_frames - _startFrame);

    /// <summary>The bytes a stretch of our frame work allocated (library calls inside it excluded); counted only during play.</summary>
    public void AddOurs(long bytes)
    {
        if (Measuring) _ours += bytes;
    }

    /// <summary>The bytes our code allocated on other threads (see <see cref="WorkerAllocations"/>); counted only during play.</summary>
    public void AddOursOnWorkers(long bytes)
    {
        if (Measuring) _oursOnWorkers += bytes;
    }

    /// <summary>Called once at the end of each frame with whether the game has reported that play began.</summary>
    public void FrameEnded(bool playStarted)
    {
        _frames++;
        if (Measuring) return;
        if (playStarted && _playReportedFrame < 0) _playReportedFrame = _frames;
        if (_playReportedFrame >= 0 && _frames - _playReportedFrame + 1 >= SettleFrames)
        {
            _startFrame = _frames;
            _startupBytes = _playStartBytes = _allocated();
            _ours = _oursOnWorkers = 0;
        }
    }

    /// <summary>
    /// The run's garbage in words: "start-up allocated X MB in N frames; allocated per frame during play: Y B ours,
    /// Z B the libraries'", or "…; play did not start" when the game never reported play (or too late to measure).
    /// Ours counts our code on the measured thread and on workers; the libraries' is the rest of the measured thread's.
    /// </summary>
    public string Summary()
    {
        var c = CultureInfo.InvariantCulture;
        var startup = string.Create(c, $"start-up allocated {StartupBytes / (1024.0 * 1024.0):F1} MB in {StartupFrames} frames");
        double perFrame = PerFrame;
        if (perFrame < 0) return startup + "; play did not start";
        double ours = Math.Clamp(OursPerFrame, 0, perFrame);
        return startup + string.Create(c, $"; allocated per frame during play: {ours + OursOnWorkersPerFrame:F0} B ours, {perFrame - ours:F0} B the libraries'");
    }
}
