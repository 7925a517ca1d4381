using Quillane.Engine.Rendering;

namespace Kestrany;

/// <summary>The board's sorting layers, back to front, around "Default" where the candies draw.</summary>
public static class BoardLayers
{
    public const string Background = "Background";
    public const string Board = "Board";
    public const string Candy = SortingLayers.DefaultName;
    public const string Effect = "Effect";
    public const string Praise = "Praise";
    public const string Tips = "BoardTips";

    public static void Define()
    {
        SortingLayers.Set(Background, -20);
        SortingLayers.Set(Board, -10);
        SortingLayers.Set(Effect, 10);
        SortingLayers.Set(Praise, 20);
        SortingLayers.Set(Tips, 30);
    }
}
