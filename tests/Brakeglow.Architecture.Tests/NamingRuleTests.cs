/*
 * Reflects over our four built assemblies and holds the names they declare against a PascalCase
 * pattern and a text file of exceptions. One generator yields each offending name, and the two
 * tests compare it with the list in opposite directions: an offender must be listed, and a listed
 * name must still be an offender. The list can therefore neither lag behind the code nor keep dead
 * entries.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Brakeglow.Architecture.Tests;

/// <summary>
/// Our own types, methods, properties and constants are PascalCase. The names the game's records, events
/// and scenes were given before this code (lower-case events, record members that name JSON fields, the
/// odd misspelling that saved files and callers rely on) are listed, one a line, in NameAllowList.txt.
/// </summary>
public partial class NamingRuleTests
{
    private static readonly Assembly[] Ours =
    [
        typeof(Engine.Runtime).Assembly,
        typeof(Game.Core.GameSetup).Assembly,
        typeof(Desktop.Session.GameSession).Assembly,
        typeof(Server.GameServer).Assembly,
    ];

    /// <summary>
    /// ASCII letters and digits after a leading capital, with no underscore: Level2 passes, while
    /// Level_2 and level2 do not.
    /// </summary>
    [GeneratedRegex("^[A-Z][A-Za-z0-9]*$")]
    private static partial Regex Pascal();

    /// <summary>
    /// Reads the copy beside the test assembly, so the file has to reach the output directory.
    /// Blank lines and lines starting with # are skipped, and case matters in the comparison.
    /// </summary>
    private static HashSet<string> AllowList() =>
        File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "NameAllowList.txt"))
            .Select(l => l.Trim())
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .ToHashSet(StringComparer.Ordinal);

    /// <summary>Every name of ours the rule covers, as "Type.Member" (or the type's full name).</summary>
    internal static IEnumerable<string> NamesBreakingTheRule()
    {
        // DeclaredOnly reports an inherited member under the type that declares it, not again
        // under each subclass.
        const BindingFlags declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in Ours.SelectMany(a => a.GetTypes()))
        {
            if (Generated(type) || type.FullName is null) continue;
            // Reflection writes a nested type as Outer+Inner; the list has to spell it
            // Outer.Inner. A generic type keeps its arity mark here, as in Box`1, though the check
            // on the next line drops it.
            string typeName = type.FullName.Replace('+', '.');
            if (!Pascal().IsMatch(Plain(type.Name))) yield return typeName;
            // Special names are property and event accessors and operators. A dot marks an
            // explicit interface implementation, and an angle bracket a name made by the compiler,
            // such as a lambda's.
            foreach (var m in type.GetMethods(declared))
                if (!m.IsSpecialName && !Generated(m) && !Native(m) && !m.Name.Contains('.') && !m.Name.Contains('<') && !Pascal().IsMatch(m.Name))
                    yield return $"{typeName}.{m.Name}";
            foreach (var p in type.GetProperties(declared))
                if (!p.Name.Contains('.') && !Pascal().IsMatch(p.Name))
                    yield return $"{typeName}.{p.Name}";
            // IsLiteral limits this to constants, which takes in enum members; instance and static
            // readonly fields are not checked.
            foreach (var f in type.GetFields(declared))
                if (f.IsLiteral && !Generated(f) && !Pascal().IsMatch(f.Name))
                    yield return $"{typeName}.{f.Name}";
        }
    }

    // Native entry points keep the C library's spelling.
    private static bool Native(MethodInfo m) =>
        (m.Attributes & MethodAttributes.PinvokeImpl) != 0 || m.IsDefined(typeof(System.Runtime.InteropServices.LibraryImportAttribute), false);

    private static string Plain(string name) => name.Split('`')[0];

    /// <summary>
    /// Covers a member marked as generated, a member of a type marked with GeneratedCode and, by
    /// recursion through the declaring types, a type nested at any depth in a generated one.
    /// </summary>
    private static bool Generated(MemberInfo m) =>
        m.Name.Contains('<') || m.IsDefined(typeof(CompilerGeneratedAttribute), false) ||
        m.IsDefined(typeof(System.CodeDom.Compiler.GeneratedCodeAttribute), false) ||
        (m is not Type && m.DeclaringType is { } owner && owner.IsDefined(typeof(System.CodeDom.Compiler.GeneratedCodeAttribute), false)) ||
        (m is Type t && t.DeclaringType is { } d && Generated(d));

    [Fact]
    public void Our_names_are_PascalCase_or_listed()
    {
        var allowed = AllowList();
        // Overloads yield the same Type.Member text, so Distinct reports them once; ordinal
        // sorting keeps the failure message stable between runs.
        var breaking = NamesBreakingTheRule().Where(n => !allowed.Contains(n)).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToList();
        Assert.True(breaking.Count == 0, "Not PascalCase and not in NameAllowList.txt:\n" + string.Join("\n", breaking));
    }

    [Fact]
    public void The_allow_list_names_only_names_that_exist_and_need_it()
    {
        // Uses the unfiltered offenders: an entry missing from them was either renamed to fit the
        // pattern or removed, and should leave the list.
        var needed = NamesBreakingTheRule().ToHashSet(StringComparer.Ordinal);
        var stale = AllowList().Where(n => !needed.Contains(n)).OrderBy(n => n, StringComparer.Ordinal).ToList();
        Assert.True(stale.Count == 0, "Listed in NameAllowList.txt but PascalCase or gone:\n" + string.Join("\n", stale));
    }
}
