using System.Numerics;
using Manager;
using Quillane.Engine.Animation;
using Quillane.Engine.Audio;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Physics;
using Quillane.Engine.Rendering;

namespace Kestrany;

/// <summary>
/// The game scene (index 1), built in code. Layout in world units, for a 5.4 x 9.6 view at 540 x 960 (one unit is
/// 100 pixels there): the container's floor top at y −4.3, its walls on the screen edges, the warning line at
/// y <see cref="WarningLineY"/>, the spawn point at y <see cref="SpawnY"/> and the spawn container at the origin.
/// "Canvas" is a world-space canvas of 0.01 units a canvas unit, so the floor carries a scale of 100 to give the
/// candies below it a unit world scale.
/// <para>
/// The main screen lies over the top of the view: its controls end 362 of 1920 reference units from the top (y 2.99)
/// and its ticker stays within the floor. The spawn point sits so that the largest candy the draw holds there
/// (kind 4, 0.58 units to the edge of its picture) ends below the controls, at y 2.88; the line sits under that
/// candy's bottom (y 1.72), so a held candy never touches it. That leaves 5.7 units from floor to line. The pile
/// watch measures a candy's top as drawn (centre plus radius times scale), so a game ends when a picture stands at
/// the line; the tutorial boards start with every top well under it.
/// </para>
/// </summary>
public static class GameScene
{
    public const int BuildIndex = 1;
    public const string Name = "Game";

    public const float ViewHalfHeight = 4.8f;
    public const float FloorTop = -4.3f;
    public const float WarningLineY = 1.4f;
    public const float SpawnY = 2.3f;

    private static bool s_resourcesRegistered;

    // An engine reset clears the resources; the next build registers the board's again.
    static GameScene() => Runtime.ResetHooks += static () => s_resourcesRegistered = false;

    /// <summary>Registers the scene with the scene manager.</summary>
    public static void Register() => SceneManager.Register(BuildIndex, Name, Build);

    /// <summary>Creates every object of the scene at its path.</summary>
    public static void Build()
    {
        RegisterResources();
        BoardLayers.Define();

        var world = new GameObject("World");
        var camGo = new GameObject("Main Camera", world.transform) { tag = Camera.MainCameraTag };
        camGo.transform.localPosition = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = ViewHalfHeight;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.FromBytes(214, 236, 255);

        var bg = new GameObject("Background", world.transform);
        var bgr = bg.AddComponent<SpriteRenderer>();
        bgr.sprite = BoardArt.Background;
        bgr.sortingLayerName = BoardLayers.Background;

        var cool = new GameObject("Cool", world.transform);
        cool.transform.localPosition = new Vector3(0, 0.9f, 0);
        cool.transform.localScale = new Vector3(0.55f, 0.55f, 1);
        var coolR = cool.AddComponent<SpriteRenderer>();
        coolR.sortingLayerName = BoardLayers.Praise;
        cool.SetActive(false);

        MakeWall(world.transform, "BorderLine_Left", -1);
        MakeWall(world.transform, "BorderLine_Right", 1);

        var ui = new GameObject("UI");
        var canvas = new GameObject("Canvas", ui.transform);
        canvas.transform.localScale = new Vector3(0.01f, 0.01f, 1);

        var warning = new GameObject("Warningline", canvas.transform);
        warning.transform.localPosition = new Vector3(0, WarningLineY * 100f, 0);
        warning.transform.localScale = new Vector3(100, 100, 1);
        var wr = warning.AddComponent<SpriteRenderer>();
        wr.sprite = BoardArt.Warning;
        wr.sortingLayerName = BoardLayers.Board;
        wr.sortingOrder = 5;

        var spawnPoint = new GameObject("SpawnFruitPos", canvas.transform);
        spawnPoint.transform.localPosition = new Vector3(0, SpawnY * 100f, 0);

        var aim = new GameObject("AimLine", canvas.transform);
        float aimTop = SpawnY, aimBottom = FloorTop;
        aim.transform.localPosition = new Vector3(0, (aimTop + aimBottom) * 50f, 0);
        var ar = aim.AddComponent<SpriteRenderer>();
        ar.sprite = BoardArt.Aim;
        ar.sortingLayerName = BoardLayers.Board;
        AimLine.SetSize(aim.transform, new Vector2(60, (aimTop - aimBottom) * 100f));

        var floor = new GameObject("BorderLine_Down", canvas.transform);
        floor.transform.localPosition = new Vector3(0, (FloorTop - 0.4f) * 100f, 0);
        floor.transform.localScale = new Vector3(100, 100, 1);
        var fr = floor.AddComponent<SpriteRenderer>();
        fr.sprite = BoardArt.Floor;
        fr.sortingLayerName = BoardLayers.Board;
        floor.AddComponent<BoxCollider2D>().size = BoardArt.Floor.bounds.size;

        var container = new GameObject("SpawnFruitPos", floor.transform);
        container.transform.position = Vector3.Zero;

        var square = new GameObject("Square", floor.transform);
        square.transform.position = new Vector3(-2.25f, -2.9f, 0);
        var sqr = square.AddComponent<SpriteRenderer>();
        sqr.sprite = BoardArt.Marker;
        sqr.sortingLayerName = BoardLayers.Effect;

        // The view animations of this scene: views slide in by the height of the view manager's window canvas.
        var ani = new GameObject("ViewAni").AddComponent<global::ViewAni>();
        ani.canvas = UIFrameWork.UIManager.Instance.GetChildLayer(UIFrameWork.UILayer.Window) as Quillane.Engine.UI.RectTransform;

        var configGo = new GameObject("GameConfig");
        Tune(configGo.AddComponent<GameConfig>());

        new GameObject("GameStart").AddComponent<GameStart>();
    }

    private static void MakeWall(Transform world, string name, int side)
    {
        var wall = new GameObject(name, world);
        wall.transform.localPosition = new Vector3(side * 3f, 0, 0);
        var r = wall.AddComponent<SpriteRenderer>();
        r.sprite = BoardArt.Wall;
        r.sortingLayerName = BoardLayers.Board;
        wall.AddComponent<BoxCollider2D>().size = BoardArt.Wall.bounds.size;
    }

    /// <summary>The board's tuning: spawn tables, timings, curves, pictures and praise sounds.</summary>
    public static void Tune(GameConfig config)
    {
        config.FruitSpawnConfig.Clear();
        int[] weights = { 30, 26, 20, 14, 10, 0, 0, 0, 0, 0, 0 };
        for (int k = 0; k < 11; k++) config.FruitSpawnConfig.Add(new FruitSpawnConfig((FruitSeriesType)k, weights[k], -1));
        config.FruitSpawnConfig1.Clear();
        config.FruitSpawnConfig1.Add(new FruitSpawnConfig(FruitSeriesType.SoftCandy, 45));
        config.FruitSpawnConfig1.Add(new FruitSpawnConfig(FruitSeriesType.SoftCandy1, 35));
        config.FruitSpawnConfig1.Add(new FruitSpawnConfig(FruitSeriesType.SoftCandy2, 20));

        config.FallVelocity = new Vector2(0, -6f);
        config.floatCharacterJudgmentTime = 1.5f;
        config.ReduceTime = 0.14f;
        config.ReduceScaleFactor = 0.5f;
        config.ReduceCurve = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 2, 2));
        config.EnlargeDuration = 0.35f;
        config.EnlargeScaleFactor = 0.3f;
        // Overshoots a little and settles: the new candy pops in like jelly.
        config.EnlargeCurve = new AnimationCurve(new Keyframe(0, 0, 3, 3), new Keyframe(0.6f, 1.12f, 0, 0), new Keyframe(1, 1, 0, 0));

        for (int k = 0; k < config.FruitSprites.Length; k++)
            config.FruitSprites[k] = Resources.Load<GameObject>(FruitManager.PrefabFolder + (FruitSeriesType)k) is { } t ? FruitArt.SpriteOfTemplate(t) : null;
        for (int i = 0; i < 9; i++)
        {
            config.floatingImageSprites[i] = BoardArt.Praise(i);
            SetWhenMade(config, i, SoundBank.PraiseNames[i]);
        }
    }

    // A praise sound plays only after a chain of merges: the board does not wait for it at start.
    private static void SetWhenMade(GameConfig config, int index, string name)
    {
        var making = SoundBank.MakeInBackground(name);
        if (making.IsCompleted) { config.floatingAudios[index] = Resources.Load<AudioClip>("Audios/" + name); return; }
        making.ContinueWith(_ => Runtime.Post(() =>
        {
            if (config) config.floatingAudios[index] = Resources.Load<AudioClip>("Audios/" + name);
        }), TaskScheduler.Default);
    }

    /// <summary>Registers the board's sounds and templates, again if the registry was cleared since.</summary>
    public static void RegisterResources()
    {
        if (s_resourcesRegistered && Resources.Exists(EffectManager.EffectPath)) return;
        s_resourcesRegistered = true;
        // The board's pictures share an atlas page with the candies: the board draws in a handful of calls.
        CandyTemplates.PackPictures();
        TextureAtlas.AddSprites(new[] { BoardArt.Background, BoardArt.Floor, BoardArt.Wall, BoardArt.Warning, BoardArt.Aim, BoardArt.Sparkle, BoardArt.Marker });
        // Sounds are made on workers while the first frames draw (the 96-second music loop alone takes a good part
        // of a second); a sound asked for before its worker is done is made on the spot, except the music, which
        // starts once it is ready.
        foreach (var name in SoundBank.Names)
        {
            string n = name;
            var making = SoundBank.MakeInBackground(n);
            string path = "Audios/" + n;
            Resources.RegisterFactory(path, () => SoundBank.Make(n) is { } s ? AudioClip.Create(n, s, 1, SoundBank.SampleRate) : null);
            // The clip itself is made on the main thread as soon as its samples are, ahead of play rather than at
            // its first sound; the music starts from its own wait.
            if (n != SoundBank.Music) making.ContinueWith(_ => Runtime.Post(() => Resources.Load<AudioClip>(path)), TaskScheduler.Default);
        }
        AudioManager.MakingInBackground(SoundBank.Music, SoundBank.MakeInBackground(SoundBank.Music));
        Resources.Register(EffectManager.EffectPath, MergeEffectTemplate());
    }

    /// <summary>The merge effect: a burst of coloured sparkles that fall away.</summary>
    private static GameObject MergeEffectTemplate()
    {
        var t = GameObject.CreateTemplate("Particle_1");
        var ps = t.AddComponent<ParticleSystem>();
        ps.texture = BoardArt.Sparkle.texture;
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 0.1f;
        ps.burstCount = 26;
        ps.startLifetime = new Vector2(0.4f, 0.8f);
        ps.startSpeed = new Vector2(1.5f, 3.8f);
        ps.startSize = new Vector2(0.16f, 0.36f);
        ps.endSizeMultiplier = 0.3f;
        ps.startColor = Color.FromBytes(255, 248, 190);
        ps.endColor = new Color(1f, 0.45f, 0.7f, 0f);
        ps.gravity = new Vector2(0, -5f);
        ps.sortingLayerName = BoardLayers.Effect;
        return t;
    }
}
