using Quillane.Engine.Core;

namespace UIFrameWork;

/// <summary>
/// Base of every view. The hooks follow the object's life: <see cref="OnEnter"/> once when the view object comes into
/// existence (it awakes), <see cref="OnActive"/> every time it becomes visible, <see cref="OnInactive"/> every time it
/// stops being visible, <see cref="OnExit"/> once when it is destroyed. A view created by <see cref="UIManager"/> enters
/// and activates while it is being instantiated, before it has an id: keep template roots active.
/// </summary>
public abstract class BaseView : Behaviour
{
    /// <summary>Id given at the latest opening; 0 before the first.</summary>
    public long _viewID;

    /// <summary>The configuration row; null before the first opening.</summary>
    public UIConfigData? _configData;

    public virtual void OnEnter() { }

    /// <summary>
    /// Called once when the view is built ahead of its first opening (<see cref="UIManager.Prewarm"/>), before it has
    /// entered: for what needs neither the screen nor the player (wiring its buttons), so that the opening makes none.
    /// </summary>
    public virtual void OnPrewarm() { }
    public virtual void OnExit() { }
    public virtual void OnActive() { }
    public virtual void OnInactive() { }

    /// <summary>Declared for a view that becomes the top view; nothing calls it.</summary>
    public virtual void ShowOnTop() { }

    protected sealed override void Awake() => OnEnter();
    protected sealed override void OnEnable() => OnActive();
    protected sealed override void OnDisable() => OnInactive();
    protected sealed override void OnDestroy() => OnExit();

    public void SetViewID(long id) => _viewID = id;
    public void SetUIConfigData(UIConfigData data) => _configData = data;

    public void InitViewAttribute(long id, UIConfigData data)
    {
        SetViewID(id);
        SetUIConfigData(data);
    }

    public long GetViewID() => _viewID;

    /// <summary>The row's view type; 0 (no type) before the first opening.</summary>
    public UIType GetUIType() => (UIType)(_configData?.uiType ?? 0);

    /// <summary>The row's layer; 0 (no layer) before the first opening.</summary>
    public UILayer GetUILayer() => (UILayer)(_configData?.uiLayer ?? 0);
}
