using Quillane.Engine.Audio;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using T = Quillane.Engine.Time.Time;

namespace Manager;

/// <summary>Mixer group a sound plays in.</summary>
public enum PriceType
{
    BgMusic = 0,
    GameSound = 1,
    Voice = 2,
}

/// <summary>
/// Plays every sound of the game by name: each sound gets its own child object "Sound_" + name, tagged "Sound",
/// routed to its mixer group, and removed when a one-shot ends. One manager lives for the whole process.
/// A one-shot's object is not destroyed when it ends but kept, inactive and named "Sound", for the next sound: a
/// merge's sounds make no objects once the first few have played.
/// </summary>
public class AudioManager : Behaviour
{
    public const string SoundTag = "Sound";

    public static AudioManager? instance { get; private set; }

    // An engine reset forgets the manager, so the next board makes its own, and the sounds it was waiting for.
    static AudioManager() => Runtime.ResetHooks += static () =>
    {
        instance = null;
        s_making.Clear();
        s_names.Clear();
    };

    /// <summary>The mixer with the groups "BGSoundGroup", "GameSoundGroup" and "VoiceGroup".</summary>
    public AudioMixer? audioMixer;

    /// <summary>Creates the manager's object with the game's mixer (the scene's own, when it has none).</summary>
    public static AudioManager Create()
    {
        var go = new GameObject("AudioManager");
        var m = go.AddComponent<AudioManager>();
        return instance ?? m;
    }

    /// <summary>A mixer with the three groups, each with an exposed volume named after it.</summary>
    public static AudioMixer CreateMixer()
    {
        var mixer = new AudioMixer("GameMixer");
        foreach (var name in new[] { "BGSoundGroup", "GameSoundGroup", "VoiceGroup" })
            mixer.ExposeVolume(name, mixer.AddGroup(name));
        return mixer;
    }

    protected override void Awake()
    {
        if (instance != null && instance.IsAlive && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        audioMixer ??= CreateMixer();
        // The names of every sound the bank makes, made now: a sound's first play in a game makes none.
        foreach (var name in SoundBank.Names) NamesOf(name);
        if (transform.parent == null) DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private AudioMixerGroup? GroupOf(PriceType type)
    {
        if (audioMixer == null) return null;
        // Looked up once per mixer: the search answers a new array each time.
        if (!ReferenceEquals(m_GroupsOf, audioMixer))
        {
            m_GroupsOf = audioMixer;
            for (int i = 0; i < m_Groups.Length; i++)
            {
                var found = audioMixer.FindMatchingGroups(i switch { 0 => "BGSoundGroup", 2 => "VoiceGroup", _ => "GameSoundGroup" });
                m_Groups[i] = found.Length > 0 ? found[0] : null;
            }
        }
        return m_Groups[type switch { PriceType.BgMusic => 0, PriceType.Voice => 2, _ => 1 }];
    }

    private AudioMixer? m_GroupsOf;
    private readonly AudioMixerGroup?[] m_Groups = new AudioMixerGroup?[3];

    // One-shots playing (their object and when they end, in game time); ended ones go back to the pool, out of the
    // manager's children, and the next sound takes one again.
    private readonly List<(GameObject go, float end)> m_OneShots = new(PrewarmedSounds);
    private GameObjectPool? m_Sounds;

    /// <summary>Sound objects made ahead, so that the sounds of play take ended ones rather than new ones.</summary>
    public const int PrewarmedSounds = 16;

    private GameObjectPool Sounds()
    {
        if (m_Sounds != null) return m_Sounds;
        var template = GameObject.CreateTemplate(IdleName);
        template.tag = SoundTag;
        template.AddComponent<AudioSource>().playOnAwake = false;
        m_Sounds = new GameObjectPool(template, 64);
        m_Sounds.Prewarm(PrewarmedSounds);
        // Room for as many sounds at once as the pool keeps.
        transform.ReserveChildren(64);
        return m_Sounds;
    }

    /// <summary>Name the sound objects have in the pool's template.</summary>
    public const string IdleName = "Sound";

    // "Sound_" + name and "Audios/" + name, made once per sound name.
    private static readonly Dictionary<string, (string objectName, string path)> s_names = new(StringComparer.Ordinal);

    private static (string objectName, string path) NamesOf(string soundName)
    {
        if (!s_names.TryGetValue(soundName, out var n)) s_names[soundName] = n = ("Sound_" + soundName, "Audios/" + soundName);
        return n;
    }

    protected override void Update()
    {
        float now = T.time;
        for (int i = m_OneShots.Count - 1; i >= 0; i--)
        {
            var (go, end) = m_OneShots[i];
            if (go && !go.IsPendingDestroy && now < end) continue;
            m_OneShots.RemoveAt(i);
            if (!go || go.IsPendingDestroy || go.transform.parent != transform) continue;
            m_Sounds?.Give(go);
        }
    }

    /// <summary>An object for a new sound under the manager: an ended one-shot's, or a new one.</summary>
    private GameObject SoundObject(string objectName)
    {
        var go = Sounds().Take(transform);
        go.name = objectName;
        return go;
    }

    // Sounds still being made on a worker (the long music loop), by name: playing one starts it once it is ready.
    private static readonly Dictionary<string, Task> s_making = new();

    /// <summary>
    /// Tells the manager that the clip "Audios/" + <paramref name="soundName"/> is being made by <paramref name="making"/>:
    /// until that ends, playing the sound makes its object at once and starts it when the clip is ready, so start-up
    /// never waits for it. The clip's resource must not be loaded before then (its factory would wait).
    /// </summary>
    public static void MakingInBackground(string soundName, Task making) => s_making[soundName] = making;

    public void Play(string soundName, PriceType priceType, bool loop)
    {
        var names = NamesOf(soundName);
        if (s_making.TryGetValue(soundName, out var making))
        {
            if (!making.IsCompleted)
            {
                var waiting = new GameObject(names.objectName, transform) { tag = SoundTag };
                // Its source is made now, not when the clip is ready (in play): until then it stays silent.
                waiting.AddComponent<AudioSource>().playOnAwake = false;
                m_Waiting.Add(waiting);
                StartCoroutine(PlayWhenMade(waiting, soundName, names.path, making, priceType, loop));
                return;
            }
            s_making.Remove(soundName);
        }
        var clip = Resources.Load<AudioClip>(names.path);
        if (clip == null)
        {
            Log.Warning("Sound: " + soundName + " not found!");
            return;
        }
        if (priceType == PriceType.Voice)
        {
            // A new voice cuts off the previous one.
            var voice = GroupOf(PriceType.Voice);
            for (int i = transform.childCount - 1; i >= 0; i--)
            {
                var child = transform.GetChild(i).gameObject;
                if (child.CompareTag(SoundTag) && child.GetComponent<AudioSource>()?.outputAudioMixerGroup == voice)
                    DestroyImmediate(child);
            }
        }
        StartSound(SoundObject(names.objectName), clip, priceType, loop);
    }

    private System.Collections.IEnumerator PlayWhenMade(GameObject go, string soundName, string path, Task making, PriceType priceType, bool loop)
    {
        while (!making.IsCompleted) yield return null;
        s_making.Remove(soundName);
        NoLongerWaiting(go);
        // Stopped while it was being made: its object is gone and nothing plays.
        if (!go || go.IsPendingDestroy) yield break;
        var clip = Resources.Load<AudioClip>(path);
        if (clip == null)
        {
            Log.Warning("Sound: " + soundName + " not found!");
            DestroyImmediate(go);
            yield break;
        }
        StartSound(go, clip, priceType, loop);
    }

    // Sound objects whose clip is still being made: they count as playing (their source has not started yet).
    private readonly List<GameObject> m_Waiting = new(4);

    private bool IsWaiting(GameObject go)
    {
        for (int i = 0; i < m_Waiting.Count; i++) if (ReferenceEquals(m_Waiting[i], go)) return true;
        return false;
    }

    private void NoLongerWaiting(GameObject go)
    {
        for (int i = 0; i < m_Waiting.Count; i++)
            if (ReferenceEquals(m_Waiting[i], go)) { m_Waiting.RemoveAt(i); return; }
    }

    private void StartSound(GameObject go, AudioClip clip, PriceType priceType, bool loop)
    {
        var source = go.GetComponent<AudioSource>() ?? go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip;
        source.loop = loop;
        source.outputAudioMixerGroup = GroupOf(priceType);
        source.Play();
        if (!loop) m_OneShots.Add((go, T.time + clip.length));
    }

    public void Stop(string soundName)
    {
        string name = "Sound_" + soundName;
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i).gameObject;
            if (child.CompareTag(SoundTag) && child.name == name) DestroyImmediate(child);
        }
    }

    /// <summary>True while a sound of this name plays (a loop until stopped, a one-shot until it ends).</summary>
    public bool IsPlaying(string soundName)
    {
        string name = "Sound_" + soundName;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (!child.CompareTag(SoundTag) || child.name != name) continue;
            // A sound whose clip is still being made has its object but has not started yet: it counts as playing.
            var source = child.GetComponent<AudioSource>();
            bool waiting = source == null || IsWaiting(child);
            if (waiting ? !child.IsPendingDestroy : source!.isPlaying) return true;
        }
        return false;
    }

    public void Pause(string soundName)
    {
        foreach (var source in SourcesNamed(soundName))
            if (source.isPlaying) source.Pause();
    }

    public void UnPause(string soundName)
    {
        foreach (var source in SourcesNamed(soundName))
            if (!source.isPlaying) source.UnPause();
    }

    private List<AudioSource> SourcesNamed(string soundName)
    {
        string name = "Sound_" + soundName;
        var list = new List<AudioSource>();
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (!child.CompareTag(SoundTag) || child.name != name) continue;
            var s = child.GetComponent<AudioSource>();
            if (s != null) list.Add(s);
        }
        return list;
    }
}
