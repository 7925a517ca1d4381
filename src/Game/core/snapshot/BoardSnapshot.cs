using System.Globalization;
using System.Numerics;
using System.Text;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Storage;

namespace Kestrany;

/// <summary>Where a board layout comes from.</summary>
public enum SnapshotSource
{
    /// <summary>Guide steps 0 and 1: the first tutorial board, tutorial marker shown.</summary>
    FirstTutorialBoard,
    /// <summary>Guide step 4: the second tutorial board.</summary>
    SecondTutorialBoard,
    /// <summary>Guide steps 2, 3, 5 and later: the saved snapshot file.</summary>
    SavedBoard,
}

/// <summary>
/// The board snapshot: the candies on the board kept in "Json/fruit_positions.json" in the data folder, laid out again
/// when the game scene starts. The board calls, in order:
/// <list type="bullet">
/// <item><see cref="CreateConfigFileIfNeeded"/> as the last step of its initialisation (it restores the board at once);</item>
/// <item><see cref="LoadFruitPositions"/> from the board reset, after the board was emptied and its candies destroyed;</item>
/// <item><see cref="SaveFruitPositions"/> after every merge that does not make the largest kind (once the grow is
/// done), at the end of a largest candy's flight, and on the main screen's save button;</item>
/// <item><see cref="ClearFruitPositions"/> at game over;</item>
/// <item><see cref="MakeCandyName"/> to name every candy it spawns (drawn or merged).</item>
/// </list>
/// The guide step (<see cref="UserData.GuidanceSteps"/>) picks the layout: 0 and 1 the first tutorial board with the
/// marker shown, 4 the second tutorial board, 2, 3, 5 and later the saved board.
/// Every write replaces the file atomically, so a process killed mid-merge leaves the board of the last save. A file
/// that cannot be read restores an empty board and is kept aside for diagnosis; an entry without a rotation restores
/// unrotated; new names never repeat a restored one.
/// </summary>
public sealed class BoardSnapshot
{
    public const string configFilePath = "Json/fruit_positions";

    /// <summary>
    /// The tutorial boards (resources/Json/*.json). Positions are local to the spawn container and assume it sits at the
    /// world origin with unit scale, its inner width spanning x −2.7 … 2.7 and its floor at y −4.3; candies rest on the
    /// floor in a rising chain of kinds so that the first drops merge along it. Edit the files to fit the container.
    /// </summary>
    public const string configFilePathNew = "Json/fruit_initialpositions1";
    public const string configFilePathNewV2 = "Json/fruit_initialpositions2";

    private readonly IBoardSnapshotHost _host;
    private readonly List<SnapshotCandy> _buffer = new(64);
    private readonly Dictionary<string, long> _nameFloor = new(StringComparer.Ordinal);

    public BoardSnapshot(IBoardSnapshotHost host)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _owners = s_owners;
    }

    // The device's player when this board was laid out: counted up at every change of player, so that a board still
    // on screen when the device passes to another player never writes over that player's snapshot.
    private static int s_owners;
    private readonly int _owners;

    /// <summary>False once the device has passed to another player since this board was laid out.</summary>
    public bool IsOwnersBoard => _owners == s_owners;

    /// <summary>Written when a board of the previous player is not saved: "Board snapshot: not saved, …".</summary>
    public const string NotOwnersLog = "Board snapshot: not saved, this board belongs to the device's previous player";

    /// <summary>
    /// The board kept for a player who is not the device's owner now: "Json/fruit_positions@" + user id + ".json"
    /// (user ids are letters, digits, '-' and '_').
    /// </summary>
    public static string AsidePath(string ownerId) => Path.Combine(DataFolder.Path, configFilePath + "@" + ownerId + ".json");

    /// <summary>
    /// The device passes from <paramref name="previous"/> to <paramref name="player"/>: the snapshot goes aside under
    /// the previous player's id, and the player's own, kept at an earlier change, comes back; a player without one
    /// starts from an empty board. Answers whether the player's own board came back.
    /// </summary>
    public static bool SwitchOwner(string previous, string player)
    {
        s_owners++;
        string current = SnapshotPath, aside = AsidePath(previous), own = AsidePath(player);
        try
        {
            if (File.Exists(current)) File.Move(current, aside, overwrite: true);
            if (!File.Exists(own)) return false;
            File.Move(own, current, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Files are left as they are: a board seen by the wrong player is better than a board lost.
            Log.Error($"Board snapshot: the board of player {previous} cannot be kept aside or that of {player} brought back ({ex.Message}); files {current}, {aside}, {own}");
            return false;
        }
    }

    /// <summary>The snapshot file: the data folder joined with "Json/fruit_positions.json".</summary>
    public static string SnapshotPath
    {
        get
        {
            // Made again only when the data folder changes: a save per merge builds no path.
            var folder = DataFolder.Path;
            if (!ReferenceEquals(folder, s_pathFolder)) (s_path, s_pathFolder) = (Path.Combine(folder, configFilePath + ".json"), folder);
            return s_path!;
        }
    }

    private static string? s_path, s_pathFolder;

    static BoardSnapshot() => Runtime.ResetHooks += static () => s_path = s_pathFolder = null;

    /// <summary>Which layout a guide step lays out.</summary>
    public static SnapshotSource SourceFor(int guidanceSteps) => guidanceSteps switch
    {
        0 or 1 => SnapshotSource.FirstTutorialBoard,
        4 => SnapshotSource.SecondTutorialBoard,
        _ => SnapshotSource.SavedBoard,
    };

    /// <summary>Creates the file with an empty record on first start ever, then restores the board.</summary>
    public void CreateConfigFileIfNeeded()
    {
        var path = SnapshotPath;
        if (File.Exists(path))
        {
            var text = ReadFile(path);
            if (!string.IsNullOrEmpty(text) && !TryParse(text, out _, out var error)) QuarantineFile(path, error);
        }
        else
        {
            Write(path, new FruitPositionConfig { fruitPositions = new(), fruitRotations = null });
        }
        LoadFruitPositions();
    }

    /// <summary>Lays out the board for the current guide step, then saves it (a tutorial board thus becomes the snapshot).</summary>
    public void LoadFruitPositions()
    {
        var source = SourceFor(UserData.inst.GuidanceSteps);
        _host.SetTutorialMarker(source == SnapshotSource.FirstTutorialBoard);
        string? text = source switch
        {
            SnapshotSource.FirstTutorialBoard => Resources.Load<TextAsset>(configFilePathNew)?.text,
            SnapshotSource.SecondTutorialBoard => Resources.Load<TextAsset>(configFilePathNewV2)?.text,
            _ => File.Exists(SnapshotPath) ? ReadFile(SnapshotPath) : null,
        };
        int laidOut = 0;
        if (!string.IsNullOrWhiteSpace(text))
        {
            if (TryParse(text, out var config, out var error)) laidOut = Restore(config!);
            else if (source == SnapshotSource.SavedBoard) QuarantineFile(SnapshotPath, error);
            else Log.Error($"Tutorial board {SourceName(source)} cannot be read ({error}); the board starts empty");
        }
        Log.Info($"Board snapshot: {laidOut} candies laid out from {SourceName(source)}");
        SaveFruitPositions();
    }

    private static string SourceName(SnapshotSource source) => source switch
    {
        SnapshotSource.FirstTutorialBoard => configFilePathNew,
        SnapshotSource.SecondTutorialBoard => configFilePathNewV2,
        _ => "the saved board",
    };

    /// <summary>Writes every candy the board reports, replacing the file; a second candy of a name replaces the first.</summary>
    public void SaveFruitPositions()
    {
        if (!IsOwnersBoard)
        {
            Log.Info(NotOwnersLog);
            return;
        }
        _buffer.Clear();
        _host.CollectSnapshotCandies(_buffer);
        var text = WriteBoard(_buffer, out int count);
        _buffer.Clear();
        LastSavedCount = count;
        AtomicFile.TryWrite(SnapshotPath, text);
    }

    // The text the JSON setup writes for a FruitPositionConfig holding these candies (a name's first place, its
    // last candy), written into a buffer kept for the next save: a save per merge builds no record and no string.
    private readonly System.Buffers.ArrayBufferWriter<byte> _text = new(16 * 1024);
    private System.Text.Json.Utf8JsonWriter? _writer;

    private ReadOnlySpan<byte> WriteBoard(List<SnapshotCandy> candies, out int count)
    {
        _text.ResetWrittenCount();
        var w = _writer ??= new System.Text.Json.Utf8JsonWriter(_text, new System.Text.Json.JsonWriterOptions { Encoder = JsonLenient.Options.Encoder, Indented = false });
        w.Reset(_text);
        w.WriteStartObject();
        count = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            w.WriteStartObject(pass == 0 ? "fruitPositions" : "fruitRotations");
            for (int i = 0; i < candies.Count; i++)
            {
                var name = candies[i].NameChars;
                if (name.IsEmpty || SeenBefore(candies, i)) continue;
                var c = candies[LastOf(candies, i)];
                // a number JSON cannot hold would stop the whole save: the rest of the board is kept without it
                if (!IsFinite(c))
                {
                    if (pass == 0) Log.Once(LogLevel.Warning, "snapshot:nonfinite", $"Board snapshot: a candy at no finite place ({c.KindName}) is left out of the save");
                    continue;
                }
                w.WriteStartObject(name);
                if (pass == 0)
                {
                    w.WriteNumber("x", c.LocalPosition.X);
                    w.WriteNumber("y", c.LocalPosition.Y);
                    w.WriteNumber("z", c.LocalPosition.Z);
                    count++;
                }
                else
                {
                    w.WriteNumber("x", c.LocalRotation.X);
                    w.WriteNumber("y", c.LocalRotation.Y);
                    w.WriteNumber("z", c.LocalRotation.Z);
                    w.WriteNumber("w", c.LocalRotation.W);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.Flush();
        return _text.WrittenSpan;
    }

    private static bool IsFinite(in SnapshotCandy c)
        => float.IsFinite(c.LocalPosition.X) && float.IsFinite(c.LocalPosition.Y) && float.IsFinite(c.LocalPosition.Z)
           && float.IsFinite(c.LocalRotation.X) && float.IsFinite(c.LocalRotation.Y) && float.IsFinite(c.LocalRotation.Z)
           && float.IsFinite(c.LocalRotation.W);

    private static bool SeenBefore(List<SnapshotCandy> candies, int i)
    {
        for (int j = 0; j < i; j++) if (candies[j].NameChars.SequenceEqual(candies[i].NameChars)) return true;
        return false;
    }

    private static int LastOf(List<SnapshotCandy> candies, int i)
    {
        for (int j = candies.Count - 1; j > i; j--) if (candies[j].NameChars.SequenceEqual(candies[i].NameChars)) return j;
        return i;
    }

    /// <summary>Candies written by the last <see cref="SaveFruitPositions"/>.</summary>
    public int LastSavedCount { get; private set; }

    /// <summary>Game over: the file holds the empty text, so the next start lays out an empty board.</summary>
    public void ClearFruitPositions()
    {
        if (IsOwnersBoard) AtomicFile.TryWriteText(SnapshotPath, "");
        else Log.Info(NotOwnersLog);
    }

    /// <summary>
    /// The name of a newly spawned candy: kind name, "_" and a number. The number is the board's spawn count plus the
    /// highest number restored for the kind, so it never repeats a restored candy's name.
    /// </summary>
    /// <summary>Writes <see cref="MakeCandyName"/>'s name into <paramref name="into"/> (room for the kind name and 21 more); answers its length.</summary>
    public int WriteCandyName(string kindName, int spawnedCount, Span<char> into)
    {
        _nameFloor.TryGetValue(kindName, out long floor);
        kindName.AsSpan().CopyTo(into);
        int n = kindName.Length;
        into[n++] = '_';
        (floor + spawnedCount).TryFormat(into[n..], out int digits, default, CultureInfo.InvariantCulture);
        return n + digits;
    }

    public string MakeCandyName(string kindName, int spawnedCount)
    {
        _nameFloor.TryGetValue(kindName, out long floor);
        return kindName + "_" + (floor + spawnedCount).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The highest number a restored candy of this kind carries (0 when none).</summary>
    public long RestoredNameFloor(string kindName) => _nameFloor.TryGetValue(kindName, out long f) ? f : 0;

    /// <summary>The kind name of a snapshot key: the part before the first "_".</summary>
    public static string KindNameOf(string key)
    {
        int u = key.IndexOf('_');
        return u < 0 ? key : key[..u];
    }

    private int Restore(FruitPositionConfig config)
    {
        int placed = 0;
        if (config.fruitPositions == null) return 0;
        int skipped = 0;
        foreach (var (key, pos) in config.fruitPositions)
        {
            if (string.IsNullOrEmpty(key) || pos == null) continue;
            // more than a board can hold is no board the game saved: laid out, the physics would crawl for minutes
            if (placed >= FruitManager.MostCandies)
            {
                skipped++;
                continue;
            }
            var kind = KindNameOf(key);
            RaiseNameFloor(key, kind);
            Quaternion rotation = Quaternion.Identity;
            if (config.fruitRotations != null && config.fruitRotations.TryGetValue(key, out var r) && r != null) rotation = r.ToQuaternion();
            var candy = new SnapshotCandy(key, kind, pos.ToVector3(), rotation);
            if (!IsFinite(candy))
            {
                Log.Warning($"Board snapshot: {key} is at no finite place; skipped");
                continue;
            }
            if (_host.PlaceSnapshotCandy(candy)) placed++;
            else Log.Warning($"Board snapshot: no template for {key}; skipped");
        }
        if (skipped > 0) Log.Warning($"Board snapshot: {skipped} candies beyond the {FruitManager.MostCandies} a board holds; skipped");
        return placed;
    }

    private void RaiseNameFloor(string key, string kind)
    {
        int u = key.IndexOf('_');
        if (u < 0 || !long.TryParse(key.AsSpan(u + 1), NumberStyles.None, CultureInfo.InvariantCulture, out long n)) return;
        // Floors only rise, so numbers handed out earlier in this scene stay below the ones handed out later.
        if (!_nameFloor.TryGetValue(kind, out long f) || n > f) _nameFloor[kind] = n;
    }

    private static bool TryParse(string text, out FruitPositionConfig? config, out string error)
    {
        if (JsonLenient.TryDeserialize(text, out config, out error) && config != null) return true;
        if (config == null && error.Length == 0) error = "not an object";
        config = null;
        return false;
    }

    private static string? ReadFile(string path)
    {
        try { return File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Board snapshot {path} cannot be read: {ex.Message}");
            return null;
        }
    }

    private static void QuarantineFile(string path, string error)
    {
        var aside = AtomicFile.MoveAside(path);
        Log.Error($"Board snapshot {path} cannot be parsed ({error}); kept as {aside ?? "(not moved)"}, the board starts empty");
    }

    private static void Write(string path, FruitPositionConfig config)
        => AtomicFile.TryWriteText(path, JsonLenient.Serialize(config));
}
