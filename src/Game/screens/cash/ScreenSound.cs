using UIView;

/// <summary>The game sounds the cash and red-envelope screens play, through the board while one is loaded.</summary>
internal static class ScreenSound
{
    public static void Play(string name) => MainViewLinks.Board?.PlaySound(name);

    /// <summary>Every button of these screens plays it first.</summary>
    public static void Button() => Play("button");
}
