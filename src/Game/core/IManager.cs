using Quillane.Engine.Core;

namespace Kestrany;

/// <summary>
/// A manager of the merge core: a plain object bound to the scene through the transforms it is given.
/// <paramref name="manager"/> carries the collaborators it needs, in an order fixed per manager.
/// </summary>
public interface IManager
{
    void Init(Transform worldTrans, Transform uiTrans, params object[] manager);
    void Update();
    void Destroy();
}
