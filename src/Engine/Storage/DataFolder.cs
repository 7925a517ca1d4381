namespace Quillane.Engine.Storage;

/// <summary>
/// The per-user folder for saves, logs and the embedded server's database. The host sets it from "--data-dir" or the
/// environment variable QUILLANE_DATA_DIR; otherwise it is $XDG_DATA_HOME/quillane (or ~/.local/share/quillane).
/// </summary>
public static class DataFolder
{
    /// <summary>The environment variable that names the data folder.</summary>
    public const string EnvironmentVariable = "QUILLANE_DATA_DIR";
    private static string? s_path;

    /// <summary>The data folder: set by the host or a test, otherwise <see cref="Default"/>.</summary>
    public static string Path
    {
        get => s_path ??= Default();
        set => s_path = value;
    }

    /// <summary>The folder, created if missing.</summary>
    public static string Ensure()
    {
        Directory.CreateDirectory(Path);
        return Path;
    }

    /// <summary>QUILLANE_DATA_DIR, else $XDG_DATA_HOME/quillane, else ~/.local/share/quillane.</summary>
    public static string Default()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg))
            xdg = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrWhiteSpace(xdg))
            xdg = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(xdg, "quillane");
    }
}
