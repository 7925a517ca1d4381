/*
 * Feeds addresses to GameServerHost.Start and reads back the origins left in globalData, the log
 * and the outcome of a request. A good address becomes both the game origin and the identity-check
 * origin, while a bad one leaves the game origin empty and logs an error. The banner test skips
 * Start, sets the origin itself and changes scenes once a request has failed.
 */
using Quillane.Engine.Diagnostics;

namespace Quillane.Game.Tests.Net;

/// <summary>"--server URL" names the server the game talks to, the identity check included.</summary>
public class ServerChoiceTests : NetTestBase
{
    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080")]
    [InlineData("https://game.example.com/", "https://game.example.com")]
    public void An_external_server_is_used_as_given(string option, string origin)
    {
        // The second case ends in a slash that the stored origins must not keep.
        GameServerHost.Start(option);
        Assert.Equal(origin, globalData.formalUrl);
        Assert.Equal(origin, globalData.identityCheckUrl);
        Assert.Null(GameServerHost.EmbeddedBaseUrl);
        Assert.True(LoggedAt(LogLevel.Info, "Using the game server at " + origin));
    }

    [Fact]
    public void The_banner_leaves_the_login_scene_to_its_own_notice_and_shows_over_the_game()
    {
        // Nothing listens on a free port, so the request below fails and sets IsOffline.
        globalData.formalUrl = $"http://127.0.0.1:{FaultServer.FreePort()}";
        Quillane.Engine.Core.SceneManager.Replace(LoginScene.BuildIndex, LoginScene.Name, static () => { });
        Quillane.Engine.Core.SceneManager.Replace(1, "Game", static () => { });
        Quillane.Engine.Core.SceneManager.LoadNow(LoginScene.BuildIndex);
        var banner = UIFrameWork.OfflineBanner.Install();

        Run(WebRequest.inst.GetQueue(null, NetUrl.getIndulgeStatus, Recorder, null));
        StepUntilCalls(1);
        Assert.True(WebRequest.IsOffline);
        Assert.False(banner.IsShown);

        Quillane.Engine.Core.SceneManager.LoadNow(1);
        Assert.True(banner.IsShown);
    }

    [Theory]
    [InlineData("")]
    [InlineData("127.0.0.1:5080")]
    [InlineData("ftp://127.0.0.1")]
    public void A_bad_address_is_reported_and_the_game_plays_offline(string option)
    {
        GameServerHost.Start(option);
        Assert.Equal("", globalData.formalUrl);
        Assert.Contains(Logged, l => l.level == LogLevel.Error && l.text.StartsWith("--server needs an http or https address", StringComparison.Ordinal));

        // With no origin a request still ends in its one callback, with state 404.
        Run(WebRequest.inst.GetQueue(null, NetUrl.getPassNum, Recorder, null));
        StepUntilCalls(1);
        Assert.Equal(404, Assert.Single(Calls).State);
    }
}
