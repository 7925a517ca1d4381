/*
 * Checks the two ways a running board is paused, the Escape key and the loss of focus, and what
 * ends each. Input and focus changes are reported to the engine and take effect in the frames
 * stepped afterwards. The outcome is read from Gm.IsPaused, the static time scale and audio flag,
 * and the overlay, whose byKey tells an Escape pause from a focus pause.
 */
using System.Numerics;
using Kestrany;
using Quillane.Engine.Audio;
using Quillane.Engine.Core;
using Quillane.Engine.Input;
using T = Quillane.Engine.Time.Time;

namespace Game.Tests.Board;

public class PauseTests : BoardFixture
{
    private static void PressEscape()
    {
        // The key is released and another frame stepped so that the next call counts as a new
        // press.
        Input.ReportKey(Key.Escape, true);
        Step();
        Input.ReportKey(Key.Escape, false);
        Step();
    }

    private static PauseOverlay? Overlay => GameObject.FindObjectOfType<PauseOverlay>();

    [Fact]
    public void Escape_pauses_time_sound_and_aiming_behind_an_overlay_and_escape_again_resumes()
    {
        StepSeconds(1.2f);
        var held = Fm.CurFruit!;
        var at = held.transform.position;

        PressEscape();
        Assert.True(Gm.IsPaused);
        Assert.Equal(0f, T.timeScale);
        Assert.True(AudioEngine.paused);
        Assert.True(Overlay is { byKey: true });

        // Dragging and releasing while paused neither moves nor drops the held candy; game time stands still.
        float time = T.time;
        // Frames still run while paused, so this full drag and release does reach the game and has
        // to be ignored there.
        Input.ReportPointer(new Vector2(100, 500), true);
        Step();
        Input.ReportPointer(new Vector2(450, 500), true);
        Step(10);
        Input.ReportPointer(new Vector2(450, 500), false);
        Step();
        Assert.Equal(at, held.transform.position);
        Assert.True(Fm.HasHeldFruit);
        Assert.Equal(time, T.time);

        PressEscape();
        Assert.False(Gm.IsPaused);
        Assert.Equal(1f, T.timeScale);
        Assert.False(AudioEngine.paused);
        Assert.Null(Overlay); // hidden objects are not found
        Step();
        Assert.True(T.time > time);
    }

    [Fact]
    public void Losing_the_focus_pauses_until_it_comes_back_but_an_escape_pause_waits_for_escape()
    {
        Application.ReportFocus(false);
        Step();
        Assert.True(Gm.IsPaused);
        Assert.True(Overlay is { byKey: false });
        Application.ReportFocus(true);
        Step();
        Assert.False(Gm.IsPaused);

        PressEscape();
        // With byKey set, the returning focus must not resume the game; only the second Escape
        // does.
        Application.ReportFocus(false);
        Application.ReportFocus(true);
        Step();
        Assert.True(Gm.IsPaused);
        PressEscape();
        Assert.False(Gm.IsPaused);
    }

    [Fact]
    public void A_new_game_starts_running_even_if_the_old_one_was_paused()
    {
        PressEscape();
        Assert.True(Gm.IsPaused);
        // The time scale and the audio flag are static and outlive the scene, so the new game has
        // to set them back itself.
        SceneManager.LoadScene(GameScene.BuildIndex);
        Step(2);
        Assert.False(Gm.IsPaused);
        Assert.Equal(1f, T.timeScale);
        Assert.False(AudioEngine.paused);
    }
}
