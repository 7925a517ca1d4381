namespace Kestrany;

/// <summary>
/// The board snapshot file's root: candy object name → position and rotation relative to the spawn container, both
/// in insertion order. Written compactly, "fruitPositions" first.
/// </summary>
public sealed class FruitPositionConfig
{
    public Dictionary<string, CustomVector3>? fruitPositions;
    public Dictionary<string, CustomQuaternion>? fruitRotations;
}
