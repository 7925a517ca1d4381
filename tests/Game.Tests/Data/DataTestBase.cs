using Quillane.Engine.Core;

namespace Quillane.Game.Tests.Data;

/// <summary>A fresh engine with an empty scene, a temporary data folder and preference store, and a fresh player record.</summary>
public abstract class DataTestBase : SceneTestBase
{
    protected DataTestBase()
    {
    }

    /// <summary>A language holder in the scene with the given messages.</summary>
    protected static XMLRoot MakeXmlRoot(params (int id, string text)[] messages)
    {
        var root = new GameObject("XMLRoot").AddComponent<XMLRoot>();
        root.InitXml();
        foreach (var (id, text) in messages) root.langXML[id] = text;
        return root;
    }
}
