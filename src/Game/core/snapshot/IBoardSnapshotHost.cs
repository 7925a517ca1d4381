using System.Numerics;

namespace Kestrany;

/// <summary>
/// One candy of the snapshot: its object name (the key, e.g. "SoftCandy3_7"), its kind name (the key up to the first
/// "_", which is also the template name), and its local position and rotation in the spawn container.
/// </summary>
public readonly record struct SnapshotCandy(string Name, string KindName, Vector3 LocalPosition, Quaternion LocalRotation)
{
    /// <summary>The candy's object on the board, whose name is read as characters (a save makes no name string); null for a candy read from a file.</summary>
    public Quillane.Engine.Core.GameObject? Source { get; init; }

    /// <summary>The name as characters: the object's, or <see cref="Name"/>.</summary>
    public ReadOnlySpan<char> NameChars => Source != null ? Source.NameSpan : Name.AsSpan();
}

/// <summary>
/// What <see cref="BoardSnapshot"/> needs from the board (the fruit manager implements it).
/// </summary>
public interface IBoardSnapshotHost
{
    /// <summary>
    /// Appends every candy that belongs in the snapshot: each active candy of the loaded scene whose isSaveData is set
    /// (held, never-touched and undropped candies are left out; candies still shrinking in a merge are included).
    /// </summary>
    void CollectSnapshotCandies(List<SnapshotCandy> into);

    /// <summary>
    /// Lays out one restored candy: instantiate "Prefabs/SoftCandy1/" + kind name under the spawn container, set the
    /// local position and rotation, scale unit × FRUIT_SCALE, name it <see cref="SnapshotCandy.Name"/>, add its candy
    /// component, set the kind, mark isSaveData and put it in play. Restored candies do not count as spawned.
    /// Answers false when the kind has no template; the entry is then skipped.
    /// </summary>
    bool PlaceSnapshotCandy(in SnapshotCandy candy);

    /// <summary>Shows or hides the tutorial marker "Canvas/BorderLine_Down/Square".</summary>
    void SetTutorialMarker(bool shown);
}
