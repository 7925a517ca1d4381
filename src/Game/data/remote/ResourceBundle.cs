/// <summary>A downloaded bundle of named assets (templates, sounds, fonts, sprite atlases), by asset path.</summary>
public sealed class ResourceBundle
{
    private readonly List<KeyValuePair<string, object>> _assets = new();

    public ResourceBundle(string name) => this.name = name;

    public string name { get; }

    /// <summary>Adds an asset under its path, for example "assets/sounds/merge.wav".</summary>
    public ResourceBundle Add(string path, object asset)
    {
        _assets.Add(new(path, asset));
        return this;
    }

    public int Count => _assets.Count;

    /// <summary>Asset paths in bundle order.</summary>
    public IEnumerable<string> GetAllAssetNames()
    {
        foreach (var a in _assets) yield return a.Key;
    }

    /// <summary>Assets with their paths, in bundle order.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> LoadAllAssets() => _assets;

    /// <summary>The asset whose path or file name (without folder and extension) is <paramref name="assetName"/>.</summary>
    public T? LoadAsset<T>(string assetName) where T : class
    {
        foreach (var a in _assets)
            if (a.Value is T t && (a.Key == assetName || Fun.GetFileName(a.Key) == assetName || (a.Value is SpriteAtlas s && s.name == assetName)))
                return t;
        return null;
    }
}
