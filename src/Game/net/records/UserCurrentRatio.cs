/// <summary>The id of the player's current gear scene.</summary>
public class UserCurrentRatio
{
    public string? id;
}
