using Quillane.Engine.Core;

/// <summary>
/// Development scenes of the login: "test:login-agree" opens the login scene with the agreement reminder up,
/// "test:login-certification" with the real-name panel up and a name entered, "test:login-minor" with the notice a
/// minor sees after passing, so each can be looked at alone.
/// </summary>
public static class LoginDevScenes
{
    public const int AgreeIndex = 150;
    public const int CertificationIndex = 151;
    public const string AgreeName = "test:login-agree";
    public const string CertificationName = "test:login-certification";
    public const int MinorIndex = 152;
    public const string MinorName = "test:login-minor";

    /// <summary>Registers both under their names (a taken name or index is refused).</summary>
    public static void Register()
    {
        SceneManager.RegisterDevelopment(AgreeName, AgreeIndex, s_agree);
        SceneManager.RegisterDevelopment(CertificationName, CertificationIndex, s_certification);
        SceneManager.RegisterDevelopment(MinorName, MinorIndex, s_minor);
    }

    // The device's own agreement dialog comes once per installation; answered here, it does not cover the panel shown.
    private static void BuildLogin()
    {
        WebData.LocalDataManager.Instance.SaveData(LoginPanel.ADPermissionKey, 1);
        LoginScene.Build();
    }

    private static readonly Action s_agree = static () =>
    {
        BuildLogin();
        GameObject.FindObjectOfType<LoginPanel>()?.AgreeObj?.SetActive(true);
    };

    private static readonly Action s_certification = static () =>
    {
        BuildLogin();
        var panel = GameObject.FindObjectOfType<LoginPanel>();
        panel?.loginPanel?.SetActive(false);
        panel?.IsShowCertifictionFunc(1);
        var cert = GameObject.FindObjectOfType<CertifictionPanel>();
        if (cert?.ZSXM != null)
        {
            cert.ZSXM.text = "张三";
            cert.ZSXM.ActivateInputField();
        }
    };

    private static readonly Action s_minor = static () =>
    {
        BuildLogin();
        var panel = GameObject.FindObjectOfType<LoginPanel>();
        panel?.loginPanel?.SetActive(false);
        panel?.IsShowCertifictionFunc(1);
        GameObject.FindObjectOfType<CertifictionPanel>()?.nonageTips?.SetActive(true);
    };
}
