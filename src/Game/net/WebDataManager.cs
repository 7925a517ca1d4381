using System.Collections;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Routines;

/// <summary>
/// The game's facade to the server: every server call is an operation here that builds its parameters, takes its
/// path from <see cref="NetUrl"/> and starts a <see cref="WebRequest"/> routine on this component, so the requests
/// end with it (the logout destroys it). Answers come back to the handler named beside each operation; handlers act
/// only on code 6000. The component lives on its own object "WebDataManager", which survives scene changes.
/// </summary>
public partial class WebDataManager : Behaviour
{
    public const string ObjectName = "WebDataManager";

    private static WebDataManager? s_inst;

    /// <summary>The live instance; made (on its own surviving object) when there is none.</summary>
    public static WebDataManager inst
    {
        get
        {
            if (s_inst) return s_inst!;
            s_inst = GameObject.FindObjectOfType<WebDataManager>();
            if (s_inst) return s_inst!;
            var go = new GameObject(ObjectName);
            EngineObject.DontDestroyOnLoad(go);
            s_inst = go.AddComponent<WebDataManager>();
            return s_inst;
        }
    }

    // An engine reset forgets the instance, so the next use makes its own.
    static WebDataManager() => Runtime.ResetHooks += static () => s_inst = null;

    protected override void Awake()
    {
        if (!s_inst) s_inst = this;
        EngineObject.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_inst, this)) s_inst = null;
    }

    /// <summary>Starts a signed GET on this component; false when it could not start (the object is inactive).</summary>
    protected bool Get(string path, WebSaveQueBack? handler, IDictionary<string, object?>? query = null, object? customParam = null)
        => Run(WebRequest.inst.GetQueue(query, path, handler, customParam));

    /// <summary>Starts a POST on this component; false when it could not start.</summary>
    protected bool Post(string path, WebSaveQueBack? handler, IDictionary<string, object?>? body = null, object? customParam = null)
        => Run(WebRequest.inst.PostQueue(body, path, handler, customParam));

    private bool Run(IEnumerator routine)
    {
        if (!gameObject.activeInHierarchy)
        {
            Log.Warning($"{ObjectName} is inactive; server request not sent");
            return false;
        }
        // No handle is kept: the routine's bookkeeping comes from ended ones.
        RunCoroutine(routine);
        return true;
    }

    /// <summary>The payload of an answer read into its record; null when absent or of another shape.</summary>
    protected static T? Read<T>(object? data) where T : class => WebRequest.ReadRecord<T>(data);
}
