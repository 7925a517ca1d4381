namespace UIView;

/// <summary>The game-over view's variant (another look, the same behaviour); its template may replace the first one's in the configuration.</summary>
public class GameOverViewA : GameOverView
{
}
