/*
 * Checks the layering by reflection alone, without starting the game. One test reads the reference
 * lists of the game and engine assemblies; the other walks the desktop host's exported types and
 * gathers offending signatures. Both draw on the same list of banned name prefixes, the second
 * through a helper that looks inside arrays and generic arguments.
 */
namespace Quillane.Game.Tests;

/// <summary>
/// The layers stay apart: the game's code names no MonoGame, physics, font or image-library type (their compile
/// assets do not reach it), and the engine names no MonoGame type. A compiled assembly references only the
/// assemblies whose types its code uses, so the references tell.
/// </summary>
public class LayerFenceTests
{
    /// <summary>
    /// Matched as prefixes of assembly names, so "MonoGame.Framework" also catches
    /// "MonoGame.Framework.DesktopGL".
    /// </summary>
    private static readonly string[] s_hostLibraries = { "MonoGame.Framework", "FontStashSharp", "StbImageSharp" };

    [Fact]
    public void The_game_uses_no_host_or_physics_library_and_the_engine_no_host_library()
    {
        var game = typeof(GameSetup).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        // The physics library is added for the game only; the engine's loop below does not ban it.
        foreach (var banned in s_hostLibraries.Append("Aether.Physics2D"))
            Assert.DoesNotContain(game, n => n.StartsWith(banned, StringComparison.Ordinal));
        // Guards against a vacuous pass: an empty reference list would satisfy the bans above.
        Assert.Contains("Quillane.Engine", game);

        var engine = typeof(Quillane.Engine.Core.Runtime).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        foreach (var banned in s_hostLibraries)
            Assert.DoesNotContain(engine, n => n.StartsWith(banned, StringComparison.Ordinal));
    }

    [Fact]
    public void The_desktop_host_shows_no_host_library_type_in_its_public_members()
    {
        var host = typeof(Quillane.Engine.Desktop.DesktopHost).Assembly;
        var leaks = new List<string>();
        foreach (var type in host.GetExportedTypes())
        {
            if (IsHostLibrary(type.BaseType)) leaks.Add(type.Name + " : " + type.BaseType!.Name);
            // Accessors arrive as methods too, so a leaking property is listed as both get_X and
            // X, and an event shows through its add method's parameter.
            foreach (var m in type.GetMembers(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance
                         | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly))
            {
                var types = m switch
                {
                    System.Reflection.MethodInfo mi => mi.GetParameters().Select(p => p.ParameterType).Append(mi.ReturnType),
                    System.Reflection.ConstructorInfo ci => ci.GetParameters().Select(p => p.ParameterType),
                    System.Reflection.PropertyInfo pi => new[] { pi.PropertyType },
                    System.Reflection.FieldInfo fi => new[] { fi.FieldType },
                    _ => Enumerable.Empty<Type>(),
                };
                foreach (var t in types)
                    if (IsHostLibrary(t)) leaks.Add($"{type.Name}.{m.Name}: {t.Name}");
            }
        }
        Assert.True(leaks.Count == 0, "host library types in the public surface: " + string.Join(", ", leaks));
    }

    /// <summary>
    /// Element types are unwrapped first: a by-ref Texture2D[] becomes Texture2D[], then Texture2D.
    /// </summary>
    private static bool IsHostLibrary(Type? t)
    {
        while (t is { HasElementType: true }) t = t.GetElementType();
        // An interface has no base type, so null must be accepted here.
        if (t == null) return false;
        string assembly = t.Assembly.GetName().Name ?? "";
        // Recursion finds a banned type nested in List<Dictionary<string, Texture2D>>, whose outer
        // types belong to the runtime.
        return s_hostLibraries.Any(h => assembly.StartsWith(h, StringComparison.Ordinal))
            || (t.IsGenericType && t.GetGenericArguments().Any(IsHostLibrary));
    }
}
