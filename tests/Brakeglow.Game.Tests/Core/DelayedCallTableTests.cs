using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Tests.Core;

/// <summary>
/// Every name the game's behaviours hand to <c>Invoke</c> is in their class's table of delayed calls: a call
/// that is missing there fails only when it is scheduled, in the middle of a level.
/// </summary>
public sealed class DelayedCallTableTests
{
    private static string SourceRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "src", "Brakeglow.Game"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("no src/Brakeglow.Game above the tests"), "src", "Brakeglow.Game");
    }

    /// <summary>(class, method) for every <c>Invoke(nameof(M), …)</c> or <c>Invoke("M", …)</c> in the game's sources.</summary>
    public static TheoryData<string, string> Invoked()
    {
        var data = new TheoryData<string, string>();
        var invoke = new Regex(@"\bInvoke\((?:nameof\((\w+)\)|""(\w+)"")\s*,");
        var cls = new Regex(@"\bclass\s+(\w+)");
        foreach (var file in Directory.GetFiles(SourceRoot(), "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string text = File.ReadAllText(file);
            var owner = cls.Match(text);
            foreach (Match m in invoke.Matches(text))
                data.Add(owner.Groups[1].Value, m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value);
        }
        return data;
    }

    [Fact]
    public void TheScanFindsTheGamesDelayedCalls() => Assert.True(Invoked().Count >= 10);

    [Theory]
    [MemberData(nameof(Invoked))]
    public void EveryInvokedName_IsInItsClassesTable(string className, string method)
    {
        var type = typeof(Database).Assembly.GetTypes().Single(t => t.Name == className && typeof(Behaviour).IsAssignableFrom(t));
        var behaviour = (Behaviour)RuntimeHelpers.GetUninitializedObject(type);
        var table = typeof(Behaviour).GetMethod("DelayedCall", BindingFlags.Instance | BindingFlags.NonPublic)!;
        Assert.NotNull(table.Invoke(behaviour, new object[] { method }));
        Assert.Null(table.Invoke(behaviour, new object[] { method + "Typo" }));
    }
}
