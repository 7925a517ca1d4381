using Quillane.Engine.Core;
using T = Quillane.Engine.Time.Time;

namespace Kestrany;

/// <summary>The game scene's entry: hands the engine's lifecycle to <see cref="GameManager"/>.</summary>
public class GameStart : Behaviour
{
    protected override void Awake() => GameManager.Instance.Awake(this);

    protected override void Start()
    {
        GameManager.Instance.Start();
        T.targetFrameRate = 60;
    }

    protected override void Update() => GameManager.Instance.Update();

    protected override void OnDestroy()
    {
        // A newer scene's entry may already have taken over the controller; only the host that owns it tears it down.
        if (GameManager.Instance.m_Mono == this || GameManager.Instance.m_Mono == null) GameManager.Instance.Destroy();
    }
}
