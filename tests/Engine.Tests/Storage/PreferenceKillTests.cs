using System.Diagnostics;
using Quillane.Engine.Storage;

namespace Quillane.Engine.Tests.Storage;

/// <summary>
/// A real process saves in a loop and is killed while it saves (it spends nearly all its time writing and flushing);
/// whatever is on disk afterwards must be one whole save, never a mix of two or a torn file. The writer is a tiny
/// console program built from source here against the engine assembly under test.
/// </summary>
public class PreferenceKillTests : IDisposable
{
    private const string WriterSource = """
        using Quillane.Engine.Diagnostics;
        using Quillane.Engine.Storage;
        Log.ToConsole = false;
        var store = new PreferenceStore(args[0]);
        int n = store.GetInt("n");
        Console.WriteLine((store.QuarantinedPath != null ? "CORRUPT " : "START ") + n);
        while (true)
        {
            n++;
            store.SetInt("n", n);
            store.SetFloat("half", n / 2f);
            // Big enough that writing and flushing it to disk takes a while.
            store.SetString("blob", new string((char)('a' + n % 26), 200_000 + n % 1000));
            Console.WriteLine("WRITING " + n);
            store.Save();
        }
        """;

    private readonly string _dir = Directory.CreateTempSubdirectory("quillane-kill-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p ? p : "dotnet";

    private string BuildWriter()
    {
        string src = Path.Combine(_dir, "writer");
        Directory.CreateDirectory(src);
        string engine = typeof(PreferenceStore).Assembly.Location;
        File.WriteAllText(Path.Combine(src, "Writer.csproj"), $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType>
                <TargetFramework>net10.0</TargetFramework>
                <ImplicitUsings>enable</ImplicitUsings>
              </PropertyGroup>
              <ItemGroup><Reference Include="{engine}" /></ItemGroup>
            </Project>
            """);
        File.WriteAllText(Path.Combine(src, "Program.cs"), WriterSource);
        string output = Path.Combine(src, "out");
        var (code, log) = Run(Dotnet, $"build \"{src}\" -c Release -o \"{output}\" -nologo -nodeReuse:false --disable-build-servers " +
            "-p:ImportDirectoryBuildProps=false -p:ImportDirectoryPackagesProps=false -p:UseSharedCompilation=false");
        Assert.True(code == 0, "building the writer failed:\n" + log);
        return Path.Combine(output, "Writer.dll");
    }

    private static (int code, string output) Run(string file, string args)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["DOTNET_NOLOGO"] = "1";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }

    [Fact]
    public void Killing_the_writer_mid_save_always_leaves_a_whole_save()
    {
        string writer = BuildWriter();
        string file = Path.Combine(_dir, "prefs.json");
        int committed = 0;
        for (int round = 0; round < 6; round++)
        {
            var psi = new ProcessStartInfo(Dotnet, $"\"{writer}\" \"{file}\"") { RedirectStandardOutput = true, RedirectStandardError = true };
            using var child = Process.Start(psi)!;
            _ = child.StandardError.ReadToEndAsync();
            Assert.Equal("START " + committed, child.StandardOutput.ReadLine());
            // Let it finish a few saves, then kill it the moment it announces the next one.
            int target = committed + 2 + round, writing = 0;
            while (writing < target)
            {
                var line = child.StandardOutput.ReadLine();
                Assert.True(line != null, "the writer died on its own");
                writing = int.Parse(line!["WRITING ".Length..]);
            }
            child.Kill(entireProcessTree: true);
            child.WaitForExit();

            var store = new PreferenceStore(file);
            Assert.Null(store.QuarantinedPath);
            int n = store.GetInt("n");
            // The pipe lags behind the writer, so it may have got further than we read; never less far.
            Assert.True(n >= writing - 1, $"read {n} after the writer announced {writing}");
            Assert.Equal(n / 2f, store.GetFloat("half"));
            Assert.Equal(new string((char)('a' + n % 26), 200_000 + n % 1000), store.GetString("blob"));
            committed = n;
        }
    }
}
