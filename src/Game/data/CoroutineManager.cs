using System.Collections;
using Quillane.Engine.Core;
using Quillane.Engine.Routines;

namespace Tools;

/// <summary>
/// A shared host for timed routines that belong to no screen or manager. It lives on its own object "CoroutineManager",
/// which survives scene changes and is created on first use; if that object is destroyed, the next use makes a new one.
/// </summary>
public sealed class CoroutineManager : Behaviour
{
    private static CoroutineManager? s_instance;

    // An engine reset forgets the host, so the next use makes its own.
    static CoroutineManager() => Runtime.ResetHooks += static () => s_instance = null;

    public static CoroutineManager Instance
    {
        get
        {
            if (s_instance) return s_instance!;
            s_instance = GameObject.FindObjectOfType<CoroutineManager>();
            if (s_instance) return s_instance!;
            var go = new GameObject("CoroutineManager");
            EngineObject.DontDestroyOnLoad(go);
            s_instance = go.AddComponent<CoroutineManager>();
            return s_instance;
        }
    }

    public Coroutine StartMyCoroutine(IEnumerator routine) => StartCoroutine(routine);

    public void StopMyCoroutine(Coroutine? handle)
    {
        if (handle != null) StopCoroutine(handle);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}
