using Quillane.Engine.Core;
using Quillane.Engine.Rendering;

namespace UIView;

/// <summary>
/// Calls from the main screen into parts built elsewhere. Each slot is an interface the other side implements and
/// sets when it is wired; while one is empty the screen skips that call, as it does for any missing collaborator. An
/// engine reset empties them all. Beside each slot: the object that fills it.
/// </summary>
public static class MainViewLinks
{
    static MainViewLinks() => Runtime.ResetHooks += static () =>
    {
        Analytics = null;
        Host = null;
        Guide = null;
        Board = null;
    };

    /// <summary>Analytics reports of the main screen; filled by the device SDK's analytics facade.</summary>
    public static IMainViewAnalytics? Analytics { get; set; }

    /// <summary>The host activity's dialogs; filled by the device SDK's device tools.</summary>
    public static IMainViewHost? Host { get; set; }

    /// <summary>The open newbie guide; filled by the guide view while it is open.</summary>
    public static IMainViewGuide? Guide { get; set; }

    /// <summary>The board's sounds and candy pictures; filled by the board while a game scene is loaded.</summary>
    public static IMainViewBoard? Board { get; set; }
}

/// <summary>The analytics events the main screen sends.</summary>
public interface IMainViewAnalytics
{
    void pvbegin_home();
}

/// <summary>What the main screen asks of the host activity.</summary>
public interface IMainViewHost
{
    /// <summary>The location dialog ("showLocationDialog").</summary>
    void ShowLocationDialog();
}

/// <summary>The newbie guide as the main screen drives it.</summary>
public interface IMainViewGuide
{
    /// <summary>Moves the guide to a step (its Gudiances call).</summary>
    void Gudiances(int step);
}

/// <summary>The board as the main screen uses it.</summary>
public interface IMainViewBoard
{
    /// <summary>Plays a game sound by name, not looping.</summary>
    void PlaySound(string name);

    /// <summary>The picture of a candy kind, or null.</summary>
    Sprite? CandySprite(int kind);
}
