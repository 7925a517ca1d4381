using System.Numerics;
using Quillane.Engine.Animation;
using Quillane.Engine.Audio;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Rendering;

namespace Kestrany;

/// <summary>
/// The board's tuning, one per game scene. The fields are set when the scene is built; the merge core only reads them.
/// </summary>
public class GameConfig : Component
{
    public const float FRUIT_SCALE = 0.5f;
    public const float FRUIT_SPAWN_INTERVAL_TIME = 1.0f;
    public const float JUDGE_GAME_OVER_TIME_LENGHT = 1.0f;
    public const float GAME_OVER_WARNING_LINE_DISTANCE = 1.5f;
    public const int COMPOUND_FRUIT_BASE_SCORE = 10;

    private static GameConfig? s_instance;

    // An engine reset forgets the cached configuration, so the next scene's is looked up.
    static GameConfig() => Runtime.ResetHooks += static () => s_instance = null;

    /// <summary>The scene's configuration; looked up again once the cached one went with an earlier scene.</summary>
    public static GameConfig? Instance
    {
        get
        {
            if (s_instance != null && !s_instance.IsDestroyed) return s_instance;
            s_instance = GameObject.FindObjectOfType<GameConfig>();
            if (s_instance == null) Log.Error("GameConfig instance not found in the scene.");
            return s_instance;
        }
    }

    /// <summary>Main spawn table: weights after the tutorial, and at all times the limits, counters and names.</summary>
    public List<FruitSpawnConfig> FruitSpawnConfig = new();

    /// <summary>Spawn weights while the tutorial runs.</summary>
    public List<FruitSpawnConfig> FruitSpawnConfig1 = new();

    public Sprite?[] FruitSprites = new Sprite?[11];
    public Sprite?[] floatingImageSprites = new Sprite?[9];
    public AudioClip?[] floatingAudios = new AudioClip?[9];

    public float ReduceTime = 0.5f;
    public float ReduceScaleFactor = 0.5f;

    /// <summary>Elapsed fraction of the shrink to its progress; linear when unset.</summary>
    public AnimationCurve? ReduceCurve;
    public float EnlargeDuration = 1.0f;
    public float EnlargeScaleFactor = 0.5f;

    /// <summary>Elapsed fraction of the grow to its progress; linear when unset.</summary>
    public AnimationCurve? EnlargeCurve;

    /// <summary>Velocity of a dropped candy and of each of its joint bodies.</summary>
    public Vector2 FallVelocity;

    /// <summary>Longest gap between two merges of one chain, in seconds.</summary>
    public float floatCharacterJudgmentTime;
}
