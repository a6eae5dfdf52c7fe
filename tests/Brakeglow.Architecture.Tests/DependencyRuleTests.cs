/*
 * Loads the assemblies of the engine, game, desktop program and server, plus Jitter2 and Raylib,
 * into one ArchUnitNET model and tests which namespaces may depend on which. Each rule is an entry
 * in a dictionary keyed by a sentence. The theory takes those keys as its cases, looks the rule up
 * again and checks it against the shared model. A second test guards the rules themselves, showing
 * that their patterns select types and that their detectors find calls known to exist.
 */
using ArchUnitNET.Domain;
using ArchUnitNET.Domain.Extensions;
using ArchUnitNET.Fluent;
using ArchUnitNET.Loader;
using ArchUnitNET.xUnit;
using static ArchUnitNET.Fluent.ArchRuleDefinition;

namespace Brakeglow.Architecture.Tests;

/// <summary>Which room may use which: the directions ARCHITECTURE.md gives, checked over the built assemblies.</summary>
public class DependencyRuleTests
{
    /// <summary>
    /// Built once and shared by the tests, since loading reads whole assemblies. One type from each
    /// assembly is enough to name it. Jitter2 and Raylib are loaded beside our own code so that the
    /// patterns for them have types to select.
    /// </summary>
    private static readonly ArchUnitNET.Domain.Architecture Code = new ArchLoader().LoadAssemblies(
        typeof(Engine.Runtime).Assembly,
        typeof(Game.Core.GameSetup).Assembly,
        typeof(Desktop.Session.GameSession).Assembly,
        typeof(Server.GameServer).Assembly,
        typeof(Jitter2.World).Assembly,
        typeof(Raylib_cs.Raylib).Assembly).Build();

    /// <summary>
    /// Gives a description of a set of types, not the set itself: nothing is selected until a rule
    /// or GetObjects applies it to a loaded architecture. That lets the rules below be built
    /// without touching the model.
    /// </summary>
    private static IObjectProvider<IType> In(string namespacePattern) => Types().That().ResideInNamespaceMatching(namespacePattern);

    /// <summary>
    /// The optional group takes in the namespace itself and those below it, while the anchors keep
    /// out mere prefixes: Brakeglow.Engine and Brakeglow.Engine.Physics match,
    /// Brakeglow.EngineTools would not. Sharing a name with a namespace does no harm to
    /// typeof(Engine.Runtime), because a type name is looked up among types and namespaces, not
    /// fields.
    /// </summary>
    private const string Engine = @"^Brakeglow\.Engine(\..+)?$";
    private const string Game = @"^Brakeglow\.Game(\..+)?$";
    private const string Ours = @"^Brakeglow(\..+)?$";

    /// <summary>
    /// The key is both the test case's name and the way back to its rule, so it must be unique; a
    /// duplicate would merely replace the earlier rule in this initializer. Rules that allow an
    /// exception take the exempt namespace or types out of the subject, as with the physics
    /// namespace for Jitter2, instead of weakening the forbidden side.
    /// </summary>
    private static readonly Dictionary<string, IArchRule> Rules = new()
    {
        ["the engine uses no game, program or service code"] =
            Types().That().ResideInNamespaceMatching(Engine).Should().NotDependOnAny(In(@"^Brakeglow\.(Game|Desktop|Server)(\..+)?$")),
        ["the game uses no program or service code"] =
            Types().That().ResideInNamespaceMatching(Game).Should().NotDependOnAny(In(@"^Brakeglow\.(Desktop|Server)(\..+)?$")),
        ["only the engine's physics uses Jitter2"] =
            Types().That().ResideInNamespaceMatching(Ours).And().DoNotResideInNamespace("Brakeglow.Engine.Physics")
                .Should().NotDependOnAny(In(@"^Jitter2(\..+)?$")),
        ["only the program uses Raylib"] =
            Types().That().ResideInNamespaceMatching(Ours).And().DoNotResideInNamespaceMatching(@"^Brakeglow\.Desktop(\..+)?$")
                .Should().NotDependOnAny(In(@"^Raylib_cs(\..+)?$")),
        ["the engine's storage uses no scene code"] =
            Types().That().ResideInNamespace("Brakeglow.Engine.Storage").Should().NotDependOnAny(In(@"^Brakeglow\.Engine\.Scenes$")),
        ["the service uses the game only through its replay room"] =
            Types().That().ResideInNamespaceMatching(@"^Brakeglow\.Server(\..+)?$")
                .Should().NotDependOnAny(Types().That().ResideInNamespaceMatching(Game).And().DoNotResideInNamespace("Brakeglow.Game.Replay")),
        ["the service uses no program code"] =
            Types().That().ResideInNamespaceMatching(@"^Brakeglow\.Server(\..+)?$").Should().NotDependOnAny(In(@"^Brakeglow\.Desktop(\..+)?$")),
        ["only the session composition installs and opens the game"] =
            Types().That().ResideInNamespaceMatching(Ours).And().AreNot(typeof(Game.Core.SessionComposition), typeof(Game.Core.GameSetup))
                .Should().NotCallAny(GameSetupEntries),
        ["the program installs no services of its own: the composition does"] =
            Types().That().ResideInNamespaceMatching(@"^Brakeglow\.Desktop(\..+)?$")
                .Should().FollowCustomCondition(t => !InstallsServices(t), "install no services", "installs a service (Runtime.SetService)"),
        ["the program and the replays compose their sessions through it"] =
            Types().That().Are(typeof(Desktop.Session.GameSession), typeof(Game.Replay.HeadlessRun))
                .Should().DependOnAny(Types().That().Are(typeof(Game.Core.SessionComposition))),
    };

    // Calls of the generic Runtime.SetService name their type argument, so they are matched by name, not by member.
    private static bool InstallsServices(IType type) =>
        type.Members.SelectMany(m => m.GetMethodCallDependencies()).Any(call =>
            call.TargetMember.DeclaringType.FullName == typeof(Engine.Runtime).FullName && call.TargetMember.Name.StartsWith("SetService", StringComparison.Ordinal));

    // What installs the game's services and scenes into a runtime and starts it.
    private static IObjectProvider<MethodMember> GameSetupEntries =>
        MethodMembers().That().AreDeclaredIn(typeof(Game.Core.GameSetup)).And().HaveNameStartingWith("Install")
            .Or().AreDeclaredIn(typeof(Game.Core.GameSetup)).And().HaveNameStartingWith("Open");

    /// <summary>
    /// Hands out the keys, not the rules, so a case is a plain string that the runner can show. A
    /// new entry in the dictionary becomes a new case with no further change.
    /// </summary>
    public static TheoryData<string> RuleNames => new(Rules.Keys);

    /// <summary>
    /// Check throws with the violations it found, which fails the case for that one rule and leaves
    /// the others to report on their own.
    /// </summary>
    [Theory]
    [MemberData(nameof(RuleNames))]
    public void Holds(string rule) => Rules[rule].Check(Code);

    /// <summary>
    /// Dependency rules that forbid something also pass when they see nothing, so this test feeds
    /// them cases with a known answer: patterns that must select types, one rule that must fail,
    /// and calls that must be found.
    /// </summary>
    [Fact]
    public void The_rules_see_the_dependencies_they_forbid()
    {
        // A rule over a namespace that loads nothing would pass for ever: each side must hold types.
        foreach (string pattern in new[] { Engine, Game, @"^Brakeglow\.Desktop(\..+)?$", @"^Brakeglow\.Server(\..+)?$", @"^Jitter2(\..+)?$", @"^Raylib_cs(\..+)?$" })
            Assert.NotEmpty(In(pattern).GetObjects(Code));
        // The desktop does use the game, so the same kind of rule written the wrong way round fails.
        var backwards = Types().That().ResideInNamespaceMatching(@"^Brakeglow\.Desktop(\..+)?$").Should().NotDependOnAny(In(Game));
        // HasNoViolations returns the result as a bool where Check would throw, which is what lets
        // an expected failure be asserted.
        Assert.False(backwards.HasNoViolations(Code));
        // The composition does call what the others may not, so the rules' methods are found.
        Assert.True(Types().That().Are(typeof(Game.Core.SessionComposition)).Should().CallAny(GameSetupEntries).HasNoViolations(Code));
        // Matching by name would silently find nothing if SetService were renamed; this known
        // caller makes that visible. Single also fails if the type is not in the model exactly
        // once.
        Assert.True(InstallsServices(Types().That().Are(typeof(Game.Core.SessionComposition)).GetObjects(Code).Single()));
    }
}
