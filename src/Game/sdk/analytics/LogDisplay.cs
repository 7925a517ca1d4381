using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.UI;

/// <summary>Shows the error lines of the log in a text (a development aid); survives scene changes while enabled.</summary>
public class LogDisplay : Behaviour
{
    public Text? logText;
    public Transform? scrollRect;

    private Action<LogLevel, string>? _sink;

    protected override void OnEnable()
    {
        DontDestroyOnLoad(gameObject);
        _sink ??= OnLog;
        Log.AddSink(_sink);
    }

    protected override void OnDisable()
    {
        if (_sink != null) Log.RemoveSink(_sink);
    }

    // The log can write from other threads; texts are changed on the main thread only.
    private void OnLog(LogLevel level, string message)
    {
        if (level != LogLevel.Error) return;
        if (Environment.CurrentManagedThreadId == Runtime.MainThreadId) Append(message);
        else Runtime.Post(() => Append(message));
    }

    private void Append(string message)
    {
        if (logText != null && logText) logText.text += message + "\n";
    }
}
