namespace Quillane.Engine.Desktop;

/// <summary>A count per frame (draw calls) summarised over a run without keeping every frame: a histogram of small values.</summary>
public sealed class FrameStats
{
    private readonly int[] _histogram = new int[1024];
    private int _frames;

    /// <summary>Frames counted.</summary>
    public int Frames => _frames;

    /// <summary>The largest count seen.</summary>
    public int Largest { get; private set; }

    /// <summary>Counts one frame; values beyond the histogram count in its last bucket (and still set <see cref="Largest"/>).</summary>
    public void Add(int value)
    {
        value = Math.Max(0, value);
        _histogram[Math.Min(value, _histogram.Length - 1)]++;
        _frames++;
        if (value > Largest) Largest = value;
    }

    /// <summary>The median count (the lower one of an even run), 0 before any frame.</summary>
    public int Median
    {
        get
        {
            if (_frames == 0) return 0;
            int half = (_frames + 1) / 2, seen = 0;
            for (int i = 0; i < _histogram.Length; i++)
            {
                seen += _histogram[i];
                if (seen >= half) return i;
            }
            return _histogram.Length - 1;
        }
    }
}
