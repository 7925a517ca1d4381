using Quillane.Engine.Net;

/// <summary>A finished download handed to <see cref="XMLRoot.callbackLoadBase"/>: a bundle, a text, or an error.</summary>
public sealed class ResourceDownload
{
    public ResourceDownload(string url, bool failed, string error, string text, ResourceBundle? bundle)
    {
        this.url = url;
        this.failed = failed;
        this.error = error;
        this.text = text;
        assetBundle = bundle;
    }

    public string url { get; }
    public bool failed { get; }
    public string error { get; }
    public string text { get; }
    public ResourceBundle? assetBundle { get; }

    public static ResourceDownload FromBundle(ResourceBundle bundle) => new("", false, "", "", bundle);

    public static ResourceDownload FromText(string text) => new("", false, "", text, null);

    /// <summary>A completed HTTP request as a text download.</summary>
    public static ResourceDownload FromRequest(HttpRequest request)
        => new(request.Url, request.IsTransportError || !request.IsDone, request.Error, request.IsTransportError ? "" : request.Text, null);
}
