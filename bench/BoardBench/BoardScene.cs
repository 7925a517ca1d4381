using System.Numerics;
using Kestrany;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.Physics;
using Quillane.Engine.Rendering;

/// <summary>
/// The bench's board: the game's background, floor and walls under an orthographic camera, and a pile of soft candies
/// laid out in rows and let fall, many small kinds and few large ones as play leaves it.
/// </summary>
static class BoardScene
{
    public const float BoardWidth = 5.4f;
    public const float FloorTop = 0f;

    // A board as play leaves it, for 60 candies: many small candies, fewer large ones. Other counts scale it.
    private static readonly int[] s_perKind = { 14, 12, 10, 8, 6, 4, 3, 2, 1 };

    public static List<GameObject> Build(int count)
    {
        Runtime.ResetForTests();
        SceneManager.Register(0, "BoardBench", () => { });
        SceneManager.LoadNow(0);
        CandyTemplates.Register();

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(0, 4.8f, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 4.8f + Math.Max(0, count - 60) * 0.04f;
        cam.clearFlags = CameraClearFlags.SolidColor;

        var bg = new GameObject("Background");
        bg.transform.position = new Vector3(0, 4.8f, 0);
        bg.AddComponent<SpriteRenderer>().sprite = BoardArt.Background;

        Box(new Vector2(0, FloorTop - 0.4f), BoardArt.Floor, new Vector2(BoardWidth + 2, 0.8f));
        Box(new Vector2(-BoardWidth / 2 - 0.25f, 6), BoardArt.Wall, new Vector2(0.5f, 12));
        Box(new Vector2(BoardWidth / 2 + 0.25f, 6), BoardArt.Wall, new Vector2(0.5f, 12));
        // The walls reach far above the view, so a tall pile of many candies stays in the box.
        Box(new Vector2(-BoardWidth / 2 - 0.25f, 20), null, new Vector2(0.5f, 20));
        Box(new Vector2(BoardWidth / 2 + 0.25f, 20), null, new Vector2(0.5f, 20));

        var kinds = new List<int>();
        int total = 0;
        for (int k = 0; k < s_perKind.Length; k++) total += s_perKind[k];
        for (int k = 0; k < s_perKind.Length; k++)
        {
            int n = (int)MathF.Round(s_perKind[k] * count / (float)total);
            for (int i = 0; i < n && kinds.Count < count; i++) kinds.Add(k);
        }
        while (kinds.Count < count) kinds.Add(kinds.Count % 3);
        var rng = new Random(7);
        for (int i = kinds.Count - 1; i > 0; i--) { int j = rng.Next(i + 1); (kinds[i], kinds[j]) = (kinds[j], kinds[i]); }

        var candies = new List<GameObject>(count);
        float x = -BoardWidth / 2, y = FloorTop + 0.6f, rowHeight = 0;
        foreach (int k in kinds)
        {
            float d = CandyArt.BodyDiameter(k) * 0.5f;
            if (x + d > BoardWidth / 2) { x = -BoardWidth / 2; y += rowHeight + 0.05f; rowHeight = 0; }
            var template = Resources.Load<GameObject>(CandyTemplates.PathPrefix + CandyTemplates.KindName(k))!;
            var candy = GameObject.Instantiate(template, new Vector3(x + d / 2, y + d / 2, 0), Quaternion.Identity);
            candy.transform.localScale = new Vector3(0.5f, 0.5f, 1);
            candies.Add(candy);
            x += d + 0.02f;
            rowHeight = Math.Max(rowHeight, d);
        }
        return candies;
    }

    private static void Box(Vector2 centre, Sprite? picture, Vector2 size)
    {
        var go = new GameObject("Wall");
        go.transform.position = new Vector3(centre, 0);
        go.AddComponent<BoxCollider2D>().size = size;
        if (picture != null) go.AddComponent<SpriteRenderer>().sprite = picture;
    }
}
