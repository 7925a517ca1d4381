using System.Reflection;

namespace Quillane.Server.Endpoints;

/// <summary>Invented nicknames that fill the withdrawal ticker while few real players have withdrawn.</summary>
public static class Nicknames
{
    public static readonly IReadOnlyList<string> Seeded = Load();

    private static List<string> Load()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Quillane.Server.Data.nicknames.txt")
            ?? throw new InvalidOperationException("nickname list missing from the assembly");
        using var reader = new StreamReader(stream);
        var list = new List<string>();
        while (reader.ReadLine() is { } line)
            if (line.Trim() is { Length: > 0 } name) list.Add(name);
        return list;
    }

    /// <summary>Keeps the first and last character of a real player's name: "玩家123456" → "玩***6".</summary>
    public static string Mask(string nickname) => nickname.Length switch
    {
        0 => "***",
        1 => nickname + "***",
        _ => string.Concat(nickname.AsSpan(0, 1), "***", nickname.AsSpan(nickname.Length - 1)),
    };
}
