using Quillane.Engine.Rendering;

namespace UIView;

/// <summary>
/// Calls from the main screen into parts built elsewhere (analytics, the native host, the newbie guide). Each is a
/// single seam that the other side sets when it is wired; while one is empty the screen skips that call, as it does
/// for any missing collaborator.
/// </summary>
public static class MainViewLinks
{
    /// <summary>Analytics reports of the main screen.</summary>
    public static IMainViewAnalytics? Analytics { get; set; }

    /// <summary>The host activity's location dialog ("showLocationDialog").</summary>
    public static Action? ShowLocationDialog { get; set; }

    /// <summary>Moves the open newbie guide to a step (its Gudiances call); skipped when no guide is open.</summary>
    public static Action<int>? GuideStep { get; set; }

    /// <summary>Plays a game sound by name, not looping; the board's audio manager while a board is loaded.</summary>
    public static Action<string>? PlaySound { get; set; }

    /// <summary>The picture of a candy kind; the board's tuning while a board is loaded.</summary>
    public static Func<int, Sprite?>? CandySprite { get; set; }
}

/// <summary>The analytics events the main screen sends.</summary>
public interface IMainViewAnalytics
{
    void pvbegin_home();
}
