public class IndulgeStatus
{
    /// <summary>1 = anti-addiction is on: a player without real-name verification verifies before playing.</summary>
    public int status;
}
