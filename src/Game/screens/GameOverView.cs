using Kestrany;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.UI;
using UIFrameWork;

namespace UIView;

/// <summary>
/// The game-over view over the frozen board: this game's score beside the best one (marked when this game beat it)
/// and the button that starts a new game by reloading the game scene.
/// </summary>
public class GameOverView : BaseView, IGameOverLink
{
    public Button? playAgainBtn;
    public Text? scoreText, bestScoreText;
    public GameObject? newBestObj;

    private bool _leaving;

    public override void OnEnter() => playAgainBtn?.onClick.AddListener(PlayAgain);

    public override void OnActive()
    {
        _leaving = false;
        ScreenActions.PlaySound("fx_jelly_over");
        var scores = GameManager.Instance.m_ScoreManager;
        int score = scores?.Score ?? 0;
        int best = scores?.Best ?? ScoreManager.StoredBest;
        scoreText?.SetText($"{score}");
        bestScoreText?.SetText($"{best}");
        bool newBest = scores?.IsNewBest ?? false;
        newBestObj?.SetActive(newBest);
        Log.Info($"Game over view: score {score}, best {best}{(newBest ? " (a new best)" : "")}");
    }

    /// <summary>Closes the view and reloads the active scene: a fresh board.</summary>
    public void PlayAgain()
    {
        if (_leaving) return;
        _leaving = true;
        ScreenActions.PlayButtonSound();
        ScreenActions.ReenableCombos();
        ScreenActions.Close(this, UIViewAniType.CloseEnlarge);
        var scene = SceneManager.ActiveScene;
        Log.Info($"Play again: reloading {scene.name}");
        SceneManager.LoadScene(scene.buildIndex);
    }
}
