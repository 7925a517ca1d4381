/*
 * Starts an endless one-second counter through CoroutineManager to check that it outlives a scene
 * load and ends when stopped, and that Instance makes a new host after the old one is destroyed.
 */
using System.Collections;
using Quillane.Engine.Core;
using Quillane.Engine.Routines;
using Tools;

namespace Quillane.Game.Tests.Data;

public class CoroutineManagerTests : DataTestBase
{
    private static IEnumerator Count(List<int> into)
    {
        for (int i = 0; ; i++)
        {
            into.Add(i);
            yield return new WaitForSeconds(1f);
        }
    }

    [Fact]
    public void Routines_run_on_a_host_that_survives_scene_changes()
    {
        var ticks = new List<int>();
        var handle = CoroutineManager.Instance.StartMyCoroutine(Count(ticks));
        Assert.Equal("CoroutineManager", CoroutineManager.Instance.gameObject.name);
        SceneManager.Register(9, "Other", () => { });
        SceneManager.LoadScene(9);
        // 61 steps of 1/30 s pass just over two seconds, enough for ticks at about 0, 1 and 2 s.
        Step(61, 1f / 30f);
        Assert.True(ticks.Count >= 3);
        CoroutineManager.Instance.StopMyCoroutine(handle);
        // Stopping a null handle must be accepted without an exception.
        CoroutineManager.Instance.StopMyCoroutine(null);
        int n = ticks.Count;
        Step(90, 1f / 30f);
        Assert.Equal(n, ticks.Count);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void A_destroyed_host_is_forgotten_and_made_again()
    {
        var first = CoroutineManager.Instance;
        Assert.Same(first, CoroutineManager.Instance);
        EngineObject.DestroyImmediate(first.gameObject);
        var second = CoroutineManager.Instance;
        Assert.NotSame(first, second);
        Assert.True(second);
    }
}
