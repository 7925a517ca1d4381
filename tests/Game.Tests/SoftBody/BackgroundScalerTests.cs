using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Input;
using Quillane.Engine.Rendering;

namespace Quillane.Game.Tests.SoftBody;

public class BackgroundScalerTests : SceneTestBase
{
    // 540 x 960 pixels seen by an orthographic camera of size 4.8: 5.4 x 9.6 world units.
    public BackgroundScalerTests()
    {
        Screen.SetSize(540, 960);
        new GameObject("Main Camera").AddComponent<Camera>().orthographicSize = 4.8f;
    }

    private static Transform Background(float width, float height)
    {
        var go = new GameObject("Background");
        go.SetActive(false);
        var texture = new Texture2D((int)(width * 100), (int)(height * 100));
        go.AddComponent<SpriteRenderer>().sprite = Sprite.FromTexture(texture);
        go.AddComponent<BackgroundScaler>();
        go.SetActive(true);
        return go.transform;
    }

    [Theory]
    [InlineData(4f, 4f, 9.6f / 4f + BackgroundScaler.Offset)]   // too low: fitted to the height
    [InlineData(2f, 12f, 5.4f / 2f + BackgroundScaler.Offset)]  // tall enough but too narrow: fitted to the width
    [InlineData(6f, 10f, 1f)]                                   // covers the screen already
    public void The_background_grows_to_cover_the_screen(float width, float height, float factor)
    {
        var t = Background(width, height);
        Assert.Equal(factor, t.localScale.X, 4);
        Assert.Equal(factor, t.localScale.Y, 4);
        Assert.Equal(5.4f, t.GetComponent<BackgroundScaler>()!.sizeInWorld.X, 3);
        Assert.Equal(9.6f, t.GetComponent<BackgroundScaler>()!.sizeInWorld.Y, 3);
    }
}
