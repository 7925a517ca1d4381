namespace Kestrany;

/// <summary>
/// Candy kind; the value is the rank. Two candies of kind k merge into one of kind k + 1. The names are resource names
/// ("Prefabs/SoftCandy1/" + name) and prefixes of candy object names, so they must not change.
/// </summary>
public enum FruitSeriesType
{
    SoftCandy = 0,
    SoftCandy1 = 1,
    SoftCandy2 = 2,
    SoftCandy3 = 3,
    SoftCandy4 = 4,
    SoftCandy5 = 5,
    SoftCandy6 = 6,
    SoftCandy7 = 7,
    SoftCandy8 = 8,
    SoftCandy9 = 9,
    SoftCandy10 = 10,
    SUM_COUNT = 11,
}
