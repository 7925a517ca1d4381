/*
 * Tests Settings, which answers a key from an environment variable if one is set and otherwise
 * from the shipped file, and the globalData addresses built on it. Tests that change process-wide
 * state put it back in a finally block, so that a failed assertion does not leak into other tests.
 */
namespace Quillane.Game.Tests.Data;

public class SettingsTests : DataTestBase
{
    /// <summary>
    /// Each capital inside a key starts a new word, joined by an underscore, in upper case after
    /// the prefix: serverUrl gives SERVER_URL.
    /// </summary>
    [Theory]
    [InlineData("serverUrl", "QUILLANE_SERVER_URL")]
    [InlineData("resourceUrl", "QUILLANE_RESOURCE_URL")]
    [InlineData("identityAppKey", "QUILLANE_IDENTITY_APP_KEY")]
    [InlineData("applicationId", "QUILLANE_APPLICATION_ID")]
    public void Environment_variable_names_follow_the_keys(string key, string variable)
        => Assert.Equal(variable, Settings.EnvironmentVariableFor(key));

    [Fact]
    public void The_shipped_file_is_read_and_every_key_has_a_value()
    {
        Settings.Reload();
        foreach (var key in new[] { Settings.ServerUrl, Settings.ApplicationId, Settings.ResourceUrl, Settings.DevServerUrl, Settings.DevWebUrl, Settings.PolicyUrl, Settings.TermsUrl, Settings.IdentityAppKey, Settings.CrashReportingAppId })
            Assert.False(string.IsNullOrEmpty(Settings.Get(key)), key);
        Assert.NotNull(Settings.FilePath);
        Assert.Equal(32, Settings.Get(Settings.IdentityAppKey).Length);
        // Paths are appended with their own leading slash, so a trailing one here would double it.
        Assert.False(globalData.formalUrl.EndsWith('/'));
    }

    [Fact]
    public void An_environment_variable_overrides_the_file()
    {
        Environment.SetEnvironmentVariable("QUILLANE_TERMS_URL", "http://example.test/terms");
        try { Assert.Equal("http://example.test/terms", globalData.Termurl); }
        finally { Environment.SetEnvironmentVariable("QUILLANE_TERMS_URL", null); }
        // No reload is needed after the variable is removed: the value is looked up at each
        // access.
        Assert.NotEqual("http://example.test/terms", globalData.Termurl);
    }

    [Fact]
    public void An_unknown_key_reads_empty_and_is_logged()
    {
        Assert.Equal("", Settings.Get("noSuchSetting"));
        Assert.True(LoggedContaining("noSuchSetting"));
    }

    [Fact]
    public void SetResUrl_appends_the_language_tail()
    {
        // The address is static and outlives the test, so it is saved here and restored below.
        var before = globalData._nowResUrl;
        try
        {
            globalData.setResUrl("http://res.test", "zh-CN");
            Assert.Equal("http://res.test/en-CN", globalData.resUrl);
        }
        finally { globalData._nowResUrl = before; }
    }
}
