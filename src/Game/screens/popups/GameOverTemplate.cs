using System.Numerics;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.UI;
using UIFrameWork;
using static UIFrameWork.ViewKit;
using static UIView.PopupParts;
using Color = Quillane.Engine.Mathematics.Color;

namespace UIView;

/// <summary>
/// The game-over templates: <see cref="GameOverView"/> on a cream card, and its variant <see cref="GameOverViewA"/>
/// on a red-envelope card. Both show this game's score, the best score with its "new best" mark, and the play-again
/// button.
/// </summary>
internal static class GameOverTemplate
{
    public const string Path = "Prefabs/UIPrefabs/GameOverView";
    public const string PathA = "Prefabs/UIPrefabs/GameOverViewA";

    public static void Register()
    {
        Resources.RegisterFactory(Path, static () => Build<GameOverView>("GameOverView", envelope: false));
        Resources.RegisterFactory(PathA, static () => Build<GameOverViewA>("GameOverViewA", envelope: true));
    }

    public static GameObject Build<T>(string name, bool envelope) where T : GameOverView, new()
    {
        var (root, rect, v) = Root<T>(name);
        var card = envelope ? EnvelopeCard(rect, new Vector2(820, 960), lid: 220) : CreamCard(rect, new Vector2(820, 900));
        var ink = envelope ? Cream : Brown;
        var accent = envelope ? Gold : EnvelopeDeep;
        float top = envelope ? 0 : 40;
        // On the envelope the title sits in its lid, above the seal (whose top is 155 below the card's top edge).
        Line("Title", card, "游戏结束", 72, envelope ? Gold : Brown, envelope ? 400 : 330 + top);
        Line("ScoreLabel", card, "本局得分", 40, ink, envelope ? 150 : 170 + top * 0.5f);
        v.scoreText = Line("ScoreText", card, "0", 128, accent, envelope ? 50 : 60 + top * 0.5f);
        var best = Centred("Best", card, new Vector2(0, -90), new Vector2(560, 100));
        Panel(best, envelope ? EnvelopeDeep : Color.FromBytes(255, 232, 190), 40);
        Icon("Star", best, UIArt.Get(UIArt.IconStar), new Vector2(-220, 0), new Vector2(72, 72));
        Label("BestLabel", best, "最高分", 40, ink, TextAnchor.MiddleLeft, new Vector2(-60, 0), new Vector2(200, 70));
        v.bestScoreText = Label("BestScoreText", best, "0", 52, accent, TextAnchor.MiddleLeft, new Vector2(140, 0), new Vector2(240, 70));
        var mark = Rect("NewBest", card, new Vector2(0.5f, 0.5f), new Vector2(250, 150 + top * 0.5f), new Vector2(190, 72));
        Panel(mark, Color.FromBytes(255, 120, 60), 36);
        Label("Text", mark, "新纪录", 40, Color.White, TextAnchor.MiddleCenter).rectTransform!.Stretch();
        mark.localRotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.18f);
        v.newBestObj = mark.gameObject;
        mark.gameObject.SetActive(false);
        v.playAgainBtn = Button("PlayAgainBtn", card, envelope ? UIArt.ButtonYellow : UIArt.ButtonRed, "再来一局", 56,
            envelope ? EnvelopeDeep : Color.White, new Vector2(0, -280), new Vector2(580, 150));
        return root;
    }
}
