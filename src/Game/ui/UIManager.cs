using System.Text.Json;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.UI;

namespace UIFrameWork;

/// <summary>
/// Opens, finds and closes views. Owns the persistent UI root with its three layer canvases and the UI camera, the
/// configuration table ("Json/UIConfig") and a per-type cache of closed views for reuse. A view is open (in the open
/// lists), cached (on its type's stack), or neither (being created, or destroyed).
/// </summary>
public class UIManager
{
    public const string ConfigPath = "Json/UIConfig";

    private static UIManager? _instance;

    private long _instanceViewID;
    private long _curTopViewID = -1;
    private Dictionary<UIType, Stack<BaseView>> _dicCacheView = new();
    private Dictionary<UILayer, List<BaseView>> _dicOpenView = new();
    private List<BaseView> _currentViewList = new();
    private Dictionary<UIType, UIConfigData> _dicUIConfigs = new();
    private Transform? _fixedLayer, _windowLayer, _tipsLayer;
    private UICamera? _uiCamera;
    private GameObject? _root;
    private Transform? _prewarmed;

    static UIManager() => Runtime.ResetHooks += () => _instance = null;

    /// <summary>The manager; the first access builds the UI root and reads the configuration.</summary>
    public static UIManager Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = new UIManager();
                _instance.InitRootUI();
            }
            return _instance;
        }
    }

    /// <summary>The camera that renders the UI root.</summary>
    public UICamera? UICamera => _uiCamera;

    /// <summary>Id of the top view after the latest opening; −1 before any.</summary>
    public long CurTopViewID => _curTopViewID;

    /// <summary>The persistent UI root object.</summary>
    public GameObject? Root => _root;

    /// <summary>Open views in opening order (the last was opened last).</summary>
    public IReadOnlyList<BaseView> OpenViews => _currentViewList;

    /// <summary>True when the view is open now.</summary>
    public bool IsOpen(BaseView view) => _currentViewList.Contains(view);

    public void InitRootUI()
    {
        if (!Resources.Exists(UIRootTemplate.Path)) UIRootTemplate.Register();
        var template = Resources.Load<GameObject>(UIRootTemplate.Path);
        if (template == null)
        {
            Log.Error($"UI root template {UIRootTemplate.Path} is missing; views cannot be shown");
        }
        else
        {
            _root = EngineObject.Instantiate(template);
            EngineObject.DontDestroyOnLoad(_root);
            _fixedLayer = _root.transform.Find("FixedCanvas");
            _windowLayer = _root.transform.Find("WindowCanvas");
            _tipsLayer = _root.transform.Find("TipCanvas");
            _uiCamera = _root.transform.Find("UICamera")?.gameObject.GetComponent<UICamera>();
        }
        _dicCacheView = new Dictionary<UIType, Stack<BaseView>>();
        _dicOpenView = new Dictionary<UILayer, List<BaseView>>();
        _currentViewList = new List<BaseView>();
        _dicUIConfigs = new Dictionary<UIType, UIConfigData>();
        _prewarmed = null;
        _instanceViewID = 0;
        _curTopViewID = -1;
        InitUIConfigs();
    }

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    public void InitUIConfigs()
    {
        var asset = Resources.Load<TextAsset>(ConfigPath);
        if (asset == null)
        {
            Log.Error($"View configuration {ConfigPath} is missing; no view can be opened");
            return;
        }
        UIConfigDatas? table;
        try { table = JsonSerializer.Deserialize<UIConfigDatas>(asset.text, s_json); }
        catch (JsonException ex)
        {
            Log.Error($"View configuration {ConfigPath} cannot be read: {ex.Message}");
            return;
        }
        if (table?.Datas == null) return;
        foreach (var row in table.Datas)
        {
            if (row == null) continue;
            var type = (UIType)row.uiType;
            if (!_dicUIConfigs.TryAdd(type, row))
                Log.Error($"View configuration {ConfigPath} has two rows for uiType {row.uiType}; the first one is used");
        }
    }

    /// <summary>Instantiates the template at <paramref name="path"/> (at the scene root) and answers it as <typeparamref name="T"/>.</summary>
    public T? LoadUIPrefab<T>(string path) where T : class => LoadUIPrefab<T>(path, null);

    private T? LoadUIPrefab<T>(string path, Transform? parent) where T : class
    {
        var template = Resources.Load<GameObject>(path);
        if (template == null)
        {
            Log.Error($"View template {path} is missing");
            return null;
        }
        var go = EngineObject.Instantiate(template, parent);
        if (go is T asT) return asT;
        var c = go.GetComponent<T>();
        if (c == null) Log.Error($"View template {path} has no {typeof(T).Name}");
        return c;
    }

    public BaseView? ShowView(UIType uiType, UIViewAniType uiViewAniType = UIViewAniType.None, bool isReapt = false)
        => CreateView(uiType, uiViewAniType, isReapt);

    /// <summary>Opens a view of the type and answers it as <typeparamref name="T"/>, or null.</summary>
    public T? ShowView<T>(UIType uiType, UIViewAniType uiViewAniType = UIViewAniType.None, bool isReapt = false) where T : BaseView
    {
        var view = CreateView(uiType, uiViewAniType, isReapt);
        if (view != null && view is not T)
            Log.Error($"ShowView<{typeof(T).Name}>({uiType}) opened a {view.GetType().Name}");
        return view as T;
    }

    public BaseView? CreateView(UIType uiType, UIViewAniType uiViewAniType, bool isReapt)
    {
        if (!_dicUIConfigs.TryGetValue(uiType, out var config))
        {
            Log.Error(string.Format("请在UIType={0},是否在UIConfig.json中配置！", uiType));
            return null;
        }
        // A view that can be neither reused nor built must not close what is open.
        if (!HasCachedView(uiType) && !Resources.Exists(config.prefabPath))
        {
            Log.Error($"View template {config.prefabPath} for {uiType} is missing");
            return null;
        }
        SetCameraDepth(2);
        if (!isReapt) CloseView(uiType, true, UIViewAniType.None);
        if ((UILayer)config.uiLayer == UILayer.Fixed)
        {
            CloseAllView(UIViewAniType.None);
            SetCameraDepth(0);
        }

        var view = PopViewFromCache(uiType);
        // Closed with an animation that has not ended, the view is still active: showing it again would not
        // activate it, so it would keep the content it had before it closed. A prewarmed view was never active.
        bool stillClosing = view != null && view.gameObject.activeSelf && !IsPrewarmed(view);
        if (view == null)
        {
            var layer = GetChildLayer((UILayer)config.uiLayer);
            view = LoadUIPrefab<BaseView>(config.prefabPath, layer);
            if (view == null) return null;
        }

        _instanceViewID++;
        view.InitViewAttribute(_instanceViewID, config);
        AddChildToLayer(view);
        if (stillClosing && view.gameObject.activeInHierarchy) view.OnActive();

        var top = GetTopView();
        if (top != null) _curTopViewID = top.GetViewID();

        var rect = view.transform as RectTransform;
        if (rect != null)
        {
            switch (uiViewAniType)
            {
                case UIViewAniType.ShowEnlarge: ViewAni.Instance.ShowEnlargeAni(rect); break;
                case UIViewAniType.ShowMove: ViewAni.Instance.ShowMoveAni(rect, view.GetComponent<Image>()); break;
            }
        }
        return view;
    }

    /// <summary>
    /// Builds a view of the type ahead of its first opening, so that opening it builds nothing: it waits in the cache,
    /// under an inactive holder of the UI root, not yet entered (its <see cref="BaseView.OnEnter"/> and
    /// <see cref="BaseView.OnActive"/> run when it is first opened, as for a view built then, with its id already
    /// given). False, doing nothing, when a view of the type is cached or open already, or cannot be built.
    /// </summary>
    public bool Prewarm(UIType uiType)
    {
        if (HasCachedView(uiType) || GetView<BaseView>(uiType) != null) return false;
        if (!_dicUIConfigs.TryGetValue(uiType, out var config) || !Resources.Exists(config.prefabPath)) return false;
        var holder = PrewarmHolder();
        if (holder == null) return false;
        var view = LoadUIPrefab<BaseView>(config.prefabPath, holder);
        if (view == null) return false;
        foreach (var g in view.GetComponentsInChildren<Graphic>(true)) g.PrepareDraw();
        view.OnPrewarm();
        // Cached under its type although it has no row yet: the row comes with its first opening, as for any view.
        if (!_dicCacheView.TryGetValue(uiType, out var stack)) _dicCacheView[uiType] = stack = new Stack<BaseView>();
        stack.Push(view);
        return true;
    }

    /// <summary>True when a view of the type waits in the cache, built and never opened or closed and reusable.</summary>
    public bool HasCached(UIType uiType) => HasCachedView(uiType);

    private Transform? PrewarmHolder()
    {
        if (_prewarmed != null && _prewarmed) return _prewarmed;
        if (_root == null || !_root) return null;
        var holder = new GameObject("Prewarmed", _root.transform);
        holder.SetActive(false);
        _prewarmed = holder.transform;
        return _prewarmed;
    }

    private bool IsPrewarmed(BaseView view) => _prewarmed != null && view.transform.parent == _prewarmed;

    /// <summary>True when the configuration has a row for the view type.</summary>
    public bool IsConfigured(UIType uiType) => _dicUIConfigs.ContainsKey(uiType);

    /// <summary>The configuration row of the view type, or null.</summary>
    public UIConfigData? ConfigRow(UIType uiType) => _dicUIConfigs.TryGetValue(uiType, out var row) ? row : null;

    /// <summary>The most recently opened open view of the type, as <typeparamref name="T"/>; cached views are not found.</summary>
    public T? GetView<T>(UIType uiType) where T : class
    {
        for (int i = _currentViewList.Count - 1; i >= 0; i--)
            if (_currentViewList[i].GetUIType() == uiType) return _currentViewList[i] as T;
        return null;
    }

    /// <summary>Closes the open view with this id; the camera depth goes to 0 in any case.</summary>
    public void CloseView(long viewid, UIViewAniType uiViewAniType = UIViewAniType.None)
    {
        SetCameraDepth(0);
        for (int i = _currentViewList.Count - 1; i >= 0; i--)
        {
            var view = _currentViewList[i];
            if (view._viewID != viewid) continue;
            PushViewToCache(view);
            RemoveChildFromLayer(view, uiViewAniType);
            return;
        }
    }

    /// <summary>Closes the latest open view of the type, or all of them with <paramref name="closeAll"/>.</summary>
    public void CloseView(UIType uiType, bool closeAll = false, UIViewAniType uiViewAniType = UIViewAniType.None)
    {
        for (int i = _currentViewList.Count - 1; i >= 0; i--)
        {
            if (i >= _currentViewList.Count) continue;
            var view = _currentViewList[i];
            if (view.GetUIType() != uiType) continue;
            PushViewToCache(view);
            RemoveChildFromLayer(view, uiViewAniType);
            if (!closeAll) return;
        }
    }

    public void CloseAllView(UIViewAniType uiViewAniType = UIViewAniType.None)
    {
        for (int i = _currentViewList.Count - 1; i >= 0; i--)
        {
            if (i >= _currentViewList.Count) continue;
            var view = _currentViewList[i];
            PushViewToCache(view);
            RemoveChildFromLayer(view, uiViewAniType);
        }
    }

    /// <summary>Destroys every open view; the animation argument is not used.</summary>
    public void DestroyAllView(UIViewAniType uiViewAniType = UIViewAniType.None)
    {
        for (int i = _currentViewList.Count - 1; i >= 0; i--)
        {
            if (i >= _currentViewList.Count) continue;
            var view = _currentViewList[i];
            PushViewToCache(view);
            DestroyChildFromLayer(view, uiViewAniType);
        }
    }

    /// <summary>The last open Window view, else the last open Fixed view, else null; Tips views never count.</summary>
    public BaseView? GetTopView()
    {
        if (_dicOpenView.TryGetValue(UILayer.Window, out var windows) && windows.Count > 0) return windows[^1];
        if (_dicOpenView.TryGetValue(UILayer.Fixed, out var fixeds) && fixeds.Count > 0) return fixeds[^1];
        return null;
    }

    public Transform? GetChildLayer(UILayer layer)
    {
        switch (layer)
        {
            case UILayer.Fixed: return _fixedLayer;
            case UILayer.Window: return _windowLayer;
            case UILayer.Tips: return _tipsLayer;
            default:
                Log.Error("请检查UILayer的值是否正确!");
                return null;
        }
    }

    public void AddChildToLayer(BaseView view)
    {
        var layerType = view.GetUILayer();
        var layer = GetChildLayer(layerType);
        if (layer == null) return;
        if (view.transform.parent == null || IsPrewarmed(view)) view.transform.SetParent(layer, false);
        view.gameObject.SetActive(true);
        _currentViewList.Add(view);
        if (!_dicOpenView.TryGetValue(layerType, out var list)) _dicOpenView[layerType] = list = new List<BaseView>();
        list.Add(view);
    }

    public void RemoveChildFromLayer(BaseView view, UIViewAniType uiViewAniType)
    {
        RemoveFromOpenLists(view);
        var rect = view.transform as RectTransform;
        switch (uiViewAniType)
        {
            case UIViewAniType.None:
                DetachFromParent(view.transform);
                view.gameObject.SetActive(false);
                break;
            case UIViewAniType.CloseMove when rect != null:
                ViewAni.Instance.CloseMoveAni(rect, view.GetComponent<Image>(), true);
                break;
            case UIViewAniType.CloseEnlarge when rect != null:
                ViewAni.Instance.CloseReduceAni(rect, false, null);
                break;
            case UIViewAniType.CloseMove:
            case UIViewAniType.CloseEnlarge:
                DetachFromParent(view.transform);
                view.gameObject.SetActive(false);
                break;
        }
    }

    public void DestroyChildFromLayer(BaseView view, UIViewAniType uiViewAniType)
    {
        RemoveFromOpenLists(view);
        EngineObject.Destroy(view.gameObject);
    }

    public void PushViewToCache(BaseView view)
    {
        var type = view.GetUIType();
        if (!_dicCacheView.TryGetValue(type, out var stack)) _dicCacheView[type] = stack = new Stack<BaseView>();
        stack.Push(view);
    }

    /// <summary>Pops the type's latest cached view; a destroyed (or dying) one counts as none.</summary>
    public BaseView? PopViewFromCache(UIType uiType)
    {
        if (!_dicCacheView.TryGetValue(uiType, out var stack) || stack.Count == 0) return null;
        var view = stack.Pop();
        return IsUsable(view) ? view : null;
    }

    private bool HasCachedView(UIType uiType)
        => _dicCacheView.TryGetValue(uiType, out var stack) && stack.Count > 0 && IsUsable(stack.Peek());

    private static bool IsUsable(BaseView? view) => view != null && view && !view.IsPendingDestroy && !view.gameObject.IsPendingDestroy;

    private void RemoveFromOpenLists(BaseView view)
    {
        _currentViewList.Remove(view);
        if (_dicOpenView.TryGetValue(view.GetUILayer(), out var list)) list.Remove(view);
    }

    private void SetCameraDepth(float depth)
    {
        if (_uiCamera != null && _uiCamera) _uiCamera.depth = depth;
    }

    /// <summary>
    /// Takes an object out of its parent and puts it at the root of the loaded scene (not the persistent set), so that
    /// a closed view leaves the UI root and ends with the scene.
    /// </summary>
    public static void DetachFromParent(Transform t)
    {
        if (t.parent == null) return;
        t.SetParent(null, false);
        SceneManager.MoveToActiveScene(t.gameObject);
    }
}
