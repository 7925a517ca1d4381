using System.Collections;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Routines;

/// <summary>
/// The game's facade to the server: every server call is an operation here that builds its parameters, takes its
/// path from <see cref="NetUrl"/> and starts a <see cref="WebRequest"/> routine on this component. Answers come back
/// to the handler named beside each operation; handlers act only on code 6000. The component lives on its own object
/// "WebDataManager", which survives scene changes. A logout closes it (<see cref="CloseAll"/>): it sends nothing more,
/// but the requests already sent run to their answers (a merge-cash claim the server paid must leave the device's
/// unpaid list), and then it goes; the next use makes a fresh one.
/// </summary>
public partial class WebDataManager : Behaviour, Quillane.Game.Native.INativeMessageReceiver
{
    public const string ObjectName = "WebDataManager";

    /// <summary>A closed facade goes at the latest this long after its logout, answered or not.</summary>
    public const float CloseTimeoutSeconds = 120f;

    /// <summary>Written when a logout closes a facade with requests on their way.</summary>
    public const string ClosingLog = "Server requests still on their way at the logout: ";

    private static WebDataManager? s_inst;

    private int _inFlight;
    private bool _closing;
    private float _closedAt;

    /// <summary>The live instance; made (on its own surviving object) when there is none. Never a closed one.</summary>
    public static WebDataManager inst
    {
        get
        {
            if (s_inst) return s_inst!;
            foreach (var found in GameObject.FindObjectsOfType<WebDataManager>())
            {
                if (!found || found._closing) continue;
                s_inst = found;
                return found;
            }
            var go = new GameObject(ObjectName);
            EngineObject.DontDestroyOnLoad(go);
            s_inst = go.AddComponent<WebDataManager>();
            return s_inst;
        }
    }

    /// <summary>The live instance if there is one; makes none.</summary>
    public static WebDataManager? Live => s_inst ? s_inst : null;

    /// <summary>True once a logout closed this facade: it only waits for the answers of what it sent.</summary>
    public bool IsClosing => _closing;

    /// <summary>Requests of this facade sent and not yet answered.</summary>
    public int RequestsInFlight => _inFlight;

    // An engine reset forgets the instance, so the next use makes its own.
    static WebDataManager() => Runtime.ResetHooks += static () => s_inst = null;

    protected override void Awake()
    {
        if (!s_inst) s_inst = this;
        EngineObject.DontDestroyOnLoad(gameObject);
        // The answers log through Fun: its statics are made now, not at the first such line in play (a resumed
        // login, unlike the WeChat one, writes none before).
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Fun).TypeHandle);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_inst, this)) s_inst = null;
    }

    /// <summary>The logout: every facade stops sending and goes once its requests on their way are answered.</summary>
    public static void CloseAll()
    {
        foreach (var web in GameObject.FindObjectsOfType<WebDataManager>())
            if (web) web.CloseAfterAnswers();
    }

    private void CloseAfterAnswers()
    {
        if (_closing) return;
        _closing = true;
        _closedAt = Quillane.Engine.Time.Time.realtimeSinceStartup;
        if (ReferenceEquals(s_inst, this)) s_inst = null;
        // Messages addressed to the facade by name find the next one, not this.
        gameObject.name = ObjectName + " (closing)";
        if (_inFlight == 0)
        {
            EngineObject.Destroy(gameObject);
            return;
        }
        Log.Info($"{ClosingLog}{_inFlight}; their answers are still handled");
    }

    private void GoWhenDue()
    {
        if (_inFlight > 0 && Quillane.Engine.Time.Time.realtimeSinceStartup - _closedAt < CloseTimeoutSeconds) return;
        if (_inFlight > 0) Log.Warning($"{_inFlight} server requests of the logout got no answer in {CloseTimeoutSeconds} s; no longer waited for");
        EngineObject.Destroy(gameObject);
    }

    /// <summary>Starts a signed GET on this component; false when it could not start (the object is inactive or closed).</summary>
    protected bool Get(string path, WebSaveQueBack? handler, IDictionary<string, object?>? query = null, object? customParam = null)
        => Run(WebRequest.inst.GetQueue(query, path, handler, customParam));

    /// <summary>Starts a POST on this component; false when it could not start.</summary>
    protected bool Post(string path, WebSaveQueBack? handler, IDictionary<string, object?>? body = null, object? customParam = null)
        => Run(WebRequest.inst.PostQueue(body, path, handler, customParam));

    private bool Run(IEnumerator routine)
    {
        if (_closing)
        {
            // After the logout: the token is gone, and the next login reads everything again.
            Log.Info($"{ObjectName} is closed by the logout; server request not sent");
            return false;
        }
        if (!gameObject.activeInHierarchy)
        {
            Log.Warning($"{ObjectName} is inactive; server request not sent");
            return false;
        }
        // No handle is kept: the routine's bookkeeping comes from ended ones.
        RunCoroutine(Tracked(routine));
        return true;
    }

    private readonly Stack<TrackedRequest> _spareTracks = new();

    /// <summary>Counts a request while it is on its way, so that a closed facade knows when it may go.</summary>
    private IEnumerator Tracked(IEnumerator request)
    {
        var t = _spareTracks.Count > 0 ? _spareTracks.Pop() : new TrackedRequest(this);
        t.Begin(request);
        return t;
    }

    /// <summary>
    /// The routine around one request that counts it in flight; used again once the request has ended (one stopped
    /// with the facade is not), so a request costs no iterator here.
    /// </summary>
    private sealed class TrackedRequest(WebDataManager web) : IEnumerator
    {
        private IEnumerator? _request;
        private int _state;

        public void Begin(IEnumerator request)
        {
            _request = request;
            _state = 0;
        }

        public object? Current => _state == 1 ? _request : null;

        public bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    web._inFlight++;
                    _state = 1;
                    return true; // the request runs nested, from this frame on
                case 1:
                    _state = 2;
                    _request = null;
                    web._inFlight--;
                    web._spareTracks.Push(this);
                    if (web._closing && web._inFlight == 0) EngineObject.Destroy(web.gameObject);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>The payload of an answer read into its record; null when absent or of another shape.</summary>
    protected static T? Read<T>(object? data) where T : class => WebRequest.ReadRecord<T>(data);

    /// <summary>
    /// The payload read into the one kept record of its type (<see cref="WebRequest.ReadKeptRecord{T}"/>): valid until
    /// the next such read, for handlers that take its values out at once.
    /// </summary>
    protected static T? ReadKept<T>(object? data) where T : class, new() => WebRequest.ReadKeptRecord<T>(data);
}
