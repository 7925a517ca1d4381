/*
 * Plain data holders for configuration JSON, nested from outer objects to lists of entries;
 * XMLRoot keeps a BuffObj and a Buff2Obj, both null until assigned. Reference members are nullable
 * because a document may omit them, while an omitted number stays 0 and looks the same as a sent
 * 0.
 */
using System.Text.Json;

// Records of the remote configuration document, read by member name. Nothing fills or reads them today; they keep
// the document's shape for the configuration downloads that will feed them.

public class JsonConfig
{
    public string? state;
    /// <summary>
    /// Kept as raw JSON, so check ValueKind before reading it as an object, array or string.
    /// </summary>
    public JsonElement? banner;
    public List<JsonConfigOne>? data;
    public List<PT>? pt;
}

public class JsonConfigOne
{
    public int st;
    public string? id;
    public int cid;
    public List<int>? tags;
    public string? showtime;
    public int sz;
    public int type;
    public string? aspectRatio;
    public string? customTag;
    public int rare;
}

public class Datas
{
    public List<JsonConfigOne>? data;
}

public class ListJsonConfig
{
    public int defaultTable;
    public List<PT>? pt;
}

public class PT
{
    public int cid;
    public List<int>? list;
    public int type;
}

public class StoreConfig
{
    public List<StoreItem>? stores;
}

public class StoreItem
{
    public string? id;
    public string? name_zh;
    public string? name_en;
    public int type;
    public List<StoreItemInfo>? list;
    /// <summary>
    /// Rows of raw cells, so one row can mix numbers and strings.
    /// </summary>
    public List<List<JsonElement>>? items;
}

public class StoreItemInfo
{
    public string? pt;
    public string? id;
    public string? adjust;
    /// <summary>
    /// Text, so parse before comparing: as strings, "10" sorts before "9".
    /// </summary>
    public string? price;
    public string? original_price;
}

public class BuffObj
{
    public List<Buff>? Library1;
    public List<Buff>? Library2;
}

public class Buff
{
    public int buffKind;
    public int buffType;
    public int Probability;
    /// <summary>
    /// Capitalised here but lower-case in Buff2; System.Text.Json matches names case-sensitively by
    /// default.
    /// </summary>
    public float Magnification;
    public int addedValue;
    public string? buffName;
    public string? buffContent;
}

public class Buff2Obj
{
    public List<int>? reward;
    public List<float>? magnification;
    public List<int>? loss;
    public List<int>? upgradeNeedCoins;
}

public class Buff2
{
    public int buffKind;
    public float magnification;
    public int addedValue;
    public int level;
    public int upgreadCoinsNum;
}
