/*
 * Checks the shipped string tables against each other, then checks scene files and front-end
 * source against the tables. The table tests compare keys, placeholders and plural forms. The
 * source tests parse C# with Roslyn and work on syntax alone, without resolving symbols:
 * KeysInCode collects the keys the code asks for, and ShownLiterals collects strings that no table
 * and no exempt context accounts for. Small inline samples run through ShownLiterals too, so a
 * change to its filters shows up there. Since English is looked up through the engine's static
 * state, the constructor has to set the resource root first.
 */
using System.Text.RegularExpressions;
using Engine.Hosting;
using Engine.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Newtonsoft.Json.Linq;
using Tests.Shared;

namespace App.Tests.Text;

/// <summary>
/// The shipped string tables agree with each other, and every text the player reads comes from them: the
/// scene files and the front end's code hold no literal that reaches the screen.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed partial class StringTableFilesTests : IDisposable
{
    // The folders whose code puts text on the screen. The developer console and the engine's own demo scene
    // show developer text (log lines, a sample of the UI), which stays English.
    // The front end's folders, and the consent module's popups (the rest of that module shows nothing).
    private static readonly string[] s_frontEndFolders = ["game/Assist", "game/Branding", "game/GameFeedback", "game/Input", "game/LevelMap", "game/Testing", "game/Tutorial", "game/LevelEditor", "engine/Ui"];
    private static readonly string[] s_frontEndFiles = ["modules/UserConsent/UserConsentPopup.cs", "modules/UserConsent/UserConsentLink.cs"];
    /// <summary>
    /// Compared with the names SceneFiles builds, so entries are relative to the resource folder
    /// and use forward slashes.
    /// </summary>
    private static readonly string[] s_developerScenes = ["Scenes/Demo.scene.json"];

    // Literals that the scan cannot tell from shown text, and why they are not.
    private static readonly (string File, string Literal)[] s_notShown =
    [
        // File names of the drafts.
        ("game/LevelEditor/LevelSaving.cs", "*"),
        // The node names of the editor's level list, which the tests click by; their captions come from the tables.
        ("game/LevelEditor/CLevelEditor.cs", "$\"Level {number}\""),
        ("game/LevelEditor/CLevelEditor.cs", "$\"Draft {number}\""),
        ("game/LevelEditor/CLevelEditor.cs", "\"+ New level\""),
        // A scene file's problem, which the command line reports with the file's name.
        ("engine/Ui/Canvas.cs", "*"),
        // The readability check's findings, which its test and the developer read.
        ("engine/Ui/Drawing/ReadabilityCheck.cs", "*"),
    ];

    /// <summary>
    /// Points the engine at the repository's resources, so that Texts reads the tables that ship;
    /// Dispose puts the default state back for the other tests in the collection.
    /// </summary>
    public StringTableFilesTests() => EngineState.ResetForTests(resourcesRoot: RepositoryPaths.AppResources);

    public void Dispose() => EngineState.ResetForTests();

    /// <summary>
    /// Looked up at each use rather than held in a static field, which could be filled before the
    /// constructor has set the resource root.
    /// </summary>
    private static StringTable English => Texts.Table(Texts.ENGLISH);

    [Fact]
    public void The_six_tables_have_the_same_keys_and_every_form_the_same_placeholders_as_English()
    {
        var problems = new List<string>();
        // Skipping one relies on English standing first in the list: it is the baseline here, and
        // its own forms are checked in the loop further down.
        foreach (var language in Texts.Languages.Skip(1))
        {
            var table = Texts.Table(language);
            problems.AddRange(English.Keys.Except(table.Keys).Select(k => $"{language} lacks {k}"));
            problems.AddRange(table.Keys.Except(English.Keys).Select(k => $"{language} has {k}, which English lacks"));
            foreach (var key in English.Keys.Intersect(table.Keys))
            {
                // The first English form stands for the key, and each form of the other language
                // is held to it. A plural entry therefore needs the same placeholders in all its
                // forms.
                var expected = Placeholders(English.FormsOf(key).First());
                problems.AddRange(table.FormsOf(key)
                    .Where(form => !Placeholders(form).SetEquals(expected))
                    .Select(form => $"{language} {key}: \"{form}\" has not the placeholders {string.Join(", ", expected)}"));
            }
        }
        // The loop above trusts the first English form, so the remaining English forms are
        // compared with it here.
        foreach (var key in English.Keys)
        {
            var expected = Placeholders(English.FormsOf(key).First());
            problems.AddRange(English.FormsOf(key).Where(f => !Placeholders(f).SetEquals(expected)).Select(f => $"en {key}: \"{f}\" differs from its other forms"));
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Every_plural_entry_has_each_form_its_language_uses_and_fills_it_with_the_count()
    {
        var problems = new List<string>();
        // Counts 0 to 199 bring out the forms that depend on the last digits. The whole millions
        // are added because a language can keep a form for them alone, as French does in the
        // Unicode plural rules.
        var counts = Enumerable.Range(0, 200).Select(n => (long)n).Concat([1_000_000, 2_000_000]).ToList();
        foreach (var language in Texts.Languages)
        {
            // Parsed as plain JSON because the test needs the names of the forms as they are
            // written in the file.
            var raw = JObject.Parse(File.ReadAllText(Path.Combine(RepositoryPaths.AppResources, Texts.FOLDER, language + ".json")));
            // The set of forms is found by asking PluralRules about each sample count, with names
            // lowered to match the JSON properties. "other" is required even if no sample yields
            // it.
            var needed = counts.Select(n => PluralRules.Of(language, n).ToString().ToLowerInvariant()).Distinct().Append("other").ToHashSet();
            foreach (var (key, value) in raw)
            {
                // An entry whose value is a plain string has no plural forms and is passed over.
                if (value is JObject forms)
                {
                    problems.AddRange(needed.Except(forms.Properties().Select(p => p.Name)).Select(f => $"{language} {key} lacks \"{f}\""));
                    // Applies to each form present, including one the language does not need. The
                    // doubled braces print as {count} in the message.
                    problems.AddRange(forms.Properties().Where(p => !((string)p.Value!).Contains("{count}", StringComparison.Ordinal)).Select(p => $"{language} {key} \"{p.Name}\" has no {{count}}"));
                }
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Every_key_named_in_the_scene_files_and_the_code_is_in_the_tables()
    {
        var tutorial = JToken.Parse(File.ReadAllText(Path.Combine(RepositoryPaths.AppResources, "Levels", "Tutorial.json")));
        // Keys come from three sources: label fields in scenes, the tutorial's hints and calls in
        // code. A null key becomes an empty string, so it is looked up and reported like any other
        // instead of being dropped.
        var named = SceneFiles().SelectMany(f => LabelFields(f.Json, "Key").Select(k => (Where: f.Name, Key: k)))
            .Concat(tutorial.SelectTokens("Hints[*].Key").Select(k => (Where: "Levels/Tutorial.json", Key: (string?)k ?? "")))
            .Concat(FrontEndCode().SelectMany(f => KeysInCode(f.Root).Select(k => (Where: f.Name, Key: k))))
            .ToList();

        // These two known keys guard the collecting itself: a scan that found nothing would
        // otherwise pass the final check.
        Assert.Contains(named, n => n.Key == "pause.resume");
        Assert.Contains(named, n => n.Key == "editor.winnable");
        Assert.Empty(named.Where(n => !English.Contains(n.Key)).Select(n => $"{n.Where}: {n.Key}"));
    }

    [Fact]
    public void No_scene_or_template_file_gives_a_label_a_text_of_its_own()
    {
        // Texts with fewer than two letters, such as "-" or "10", are let through, since they need
        // no translation.
        var literals = SceneFiles()
            .SelectMany(f => LabelFields(f.Json, "Text").Where(ShownWords).Select(t => $"{f.Name}: \"{t}\""))
            .ToList();

        Assert.True(literals.Count == 0, "Label texts in scene files:\n" + string.Join("\n", literals));
    }

    [Fact]
    public void No_text_of_the_front_ends_code_reaches_the_screen_without_the_tables()
    {
        // Made a list because the roots are walked again for each constant; a lazy sequence would
        // read and parse the files each time.
        var code = FrontEndCode().ToList();
        // An exemption of "*" covers its whole file. Any other is compared with the literal's
        // source text, so it must include the quotes and a leading $ where there is one. Roslyn
        // counts lines from zero, hence the + 1 in the message.
        var literals = code
            .SelectMany(f => ShownLiterals(f.Root, code.Select(c => c.Root)).Select(l => (f.Name, Literal: l)))
            .Where(l => !s_notShown.Any(n => n.File == l.Name && (n.Literal == "*" || n.Literal == l.Literal.ToString())))
            .Select(l => $"{l.Name}:{l.Literal.GetLocation().GetLineSpan().StartLinePosition.Line + 1}: {l.Literal}")
            .ToList();

        Assert.True(literals.Count == 0, "Literals shown to the player:\n" + string.Join("\n", literals));
    }

    [Theory]
    // The scan's own check on small samples: what it must flag and what it must leave.
    [InlineData("""label.Text = "Too few coins";""", true)]
    [InlineData("""SetStatus($"Saved level {number}");""", true)]
    [InlineData("""var x = cond ? "No win left" : null;""", true)]
    [InlineData("""label.Text = Texts.Get("assist.too_few");""", false)]
    [InlineData("""label.Text = Texts.Format(won ? "end.won_title" : "end.lost_title", ("count", 3));""", false)]
    [InlineData("""ConsoleLog.Warning($"Font {file} is not usable");""", false)]
    [InlineData("""Log.Info(string.Create(CultureInfo.InvariantCulture, $"Won level {n} with {t} throws"));""", false)]
    [InlineData("""throw new InvalidOperationException($"The map has no grid {x}.");""", false)]
    [InlineData("""var node = new Node("Landing Mark", parent);""", false)]
    [InlineData("""var menu = copy.Find("MenuCanvas");""", false)]
    [InlineData("""label.Text = "-";""", false)]
    [InlineData("""var field = _field ?? throw new InvalidOperationException($"{nameof(NumberField)} on {Node.Name} needs a field.");""", false)]
    [InlineData("""Scene.Load("Scenes/Game");""", false)]
    public void The_scan_flags_a_shown_literal_and_leaves_keys_logs_exceptions_and_node_names(string statement, bool flagged)
    {
        // The sample is only parsed, never compiled, so names such as label or Scene need not
        // exist.
        var root = CSharpSyntaxTree.ParseText($"class C {{ void M() {{ {statement} }} }}").GetRoot();

        Assert.Equal(flagged, ShownLiterals(root, [root]).Any());
    }

    [Theory]
    [InlineData("""const string FORMAT = "Chain x{0}"; void M() { label.Text = string.Format(FORMAT, 2); }""", true)]
    [InlineData("""const string SCENE = "Scenes/Game"; void M() { Scene.Load(SCENE); }""", false)]
    [InlineData("""const string LINE = "Back in the editor"; void M() { ConsoleLog.Info(LINE); }""", false)]
    public void A_constant_is_shown_when_one_of_its_uses_is(string members, bool flagged)
    {
        // Traced for the first sample: "Chain x{0}" has enough letters and sits in a const field,
        // so its uses decide. FORMAT is used inside string.Format, which NotShownCall does not
        // match, so the text counts as shown. SCENE and LINE are used only in exempt calls.
        var root = CSharpSyntaxTree.ParseText($"class C {{ {members} }}").GetRoot();

        Assert.Equal(flagged, ShownLiterals(root, [root]).Any());
    }

    /// <summary>
    /// A literal is reported unless a filter clears it, so an unknown context counts as shown.
    /// Strings nested inside an interpolated string are dropped, and the outer one is judged by its
    /// fixed text. A literal equal to an English key passes wherever it stands, which allows a key
    /// to be held in a variable first. A const field's text is reported only if the constant is
    /// used where text is shown.
    /// </summary>
    private static IEnumerable<SyntaxNode> ShownLiterals(SyntaxNode root, IEnumerable<SyntaxNode> allCode) =>
        root.DescendantNodes()
            .Where(n => n is LiteralExpressionSyntax { RawKind: (int)SyntaxKind.StringLiteralExpression } or InterpolatedStringExpressionSyntax)
            .Where(n => !n.Ancestors().OfType<InterpolatedStringExpressionSyntax>().Any())
            .Where(n => ShownWords(LiteralText(n)))
            .Where(n => !English.Contains(LiteralText(n)))
            .Where(n => !NotShown(n))
            .Where(n => ConstantName(n) is not { } name || UsedWhereShown(name, allCode));

    // A constant's text is shown where the constant is used, not where it is declared.
    private static string? ConstantName(SyntaxNode literal) =>
        literal.Parent is EqualsValueClauseSyntax { Parent: VariableDeclaratorSyntax declarator }
        && declarator.Ancestors().OfType<FieldDeclarationSyntax>().Any(f => f.Modifiers.Any(SyntaxKind.ConstKeyword))
            ? declarator.Identifier.Text
            : null;

    /// <summary>
    /// Uses are matched by identifier text across all the given roots, so constants of the same
    /// name in different classes are judged together. Mentions inside const field declarations do
    /// not count as uses.
    /// </summary>
    private static bool UsedWhereShown(string constant, IEnumerable<SyntaxNode> allCode) =>
        allCode.SelectMany(r => r.DescendantNodes().OfType<IdentifierNameSyntax>())
            .Where(use => use.Identifier.Text == constant)
            .Any(use => !NotShown(use) && !use.Ancestors().OfType<FieldDeclarationSyntax>().Any(f => f.Modifiers.Any(SyntaxKind.ConstKeyword)));

    // A literal in a log line, an exception, a node's name or lookup, an attribute or a nameof is not the player's.
    private static bool NotShown(SyntaxNode literal) =>
        literal.Ancestors().Any(a => a switch
        {
            InvocationExpressionSyntax call => NotShownCall().IsMatch(call.Expression.ToString()),
            ObjectCreationExpressionSyntax created => created.Type.ToString() is "Node" || created.Type.ToString().EndsWith("Exception", StringComparison.Ordinal),
            ThrowExpressionSyntax or ThrowStatementSyntax or AttributeSyntax => true,
            MethodDeclarationSyntax { Identifier.Text: "ToString" } => true,
            _ => false,
        });

    /// <summary>
    /// For an interpolated string only the text between the holes is returned: $"Saved level
    /// {number}" gives "Saved level ", while $"{a}: {b}" gives ": " and so holds no words.
    /// </summary>
    private static string LiteralText(SyntaxNode literal) => literal switch
    {
        LiteralExpressionSyntax text => text.Token.ValueText,
        InterpolatedStringExpressionSyntax interpolated => string.Concat(interpolated.Contents.OfType<InterpolatedStringTextSyntax>().Select(t => t.TextToken.ValueText)),
        _ => "",
    };

    /// <summary>
    /// Only the first argument of a call is searched, so the "count" of a placeholder pair is not
    /// taken for a key. The search goes down into that argument, so won ? "end.won_title" :
    /// "end.lost_title" yields both keys. Assignments to a .Key member count when a literal is
    /// assigned directly; a key passed through a variable is not seen.
    /// </summary>
    private static IEnumerable<string> KeysInCode(SyntaxNode root) =>
        root.DescendantNodes().OfType<InvocationExpressionSyntax>()
            .Where(call => call.Expression.ToString() is "Texts.Get" or "Texts.Format")
            .SelectMany(call => call.ArgumentList.Arguments.Take(1))
            .SelectMany(argument => argument.DescendantNodesAndSelf().OfType<LiteralExpressionSyntax>())
            .Where(literal => literal.IsKind(SyntaxKind.StringLiteralExpression))
            .Select(literal => literal.Token.ValueText)
            .Concat(root.DescendantNodes().OfType<AssignmentExpressionSyntax>()
                .Where(a => a.Left.ToString().EndsWith(".Key", StringComparison.Ordinal) && a.Right is LiteralExpressionSyntax)
                .Select(a => ((LiteralExpressionSyntax)a.Right).Token.ValueText));

    // Two letters or more: a digit, a sign or a single key letter alone says nothing in a language.
    private static bool ShownWords(string text) => Letters().Count(text) >= 2;

    /// <summary>
    /// A set, so a translation may reorder or repeat placeholders but not lose or add one.
    /// </summary>
    private static HashSet<string> Placeholders(string text) => StringTable.PlaceholdersOf(text).ToHashSet();

    /// <summary>
    /// Backslashes are turned into slashes before the names are filtered, so the comparison with
    /// s_developerScenes holds on Windows as well.
    /// </summary>
    private static IEnumerable<(string Name, JToken Json)> SceneFiles() =>
        Directory.EnumerateFiles(RepositoryPaths.AppResources, "*.json", SearchOption.AllDirectories)
            .Select(f => (Name: Path.GetRelativePath(RepositoryPaths.AppResources, f).Replace('\\', '/'), File: f))
            .Where(f => f.Name.EndsWith(".scene.json", StringComparison.Ordinal) || f.Name.EndsWith(".template.json", StringComparison.Ordinal))
            .Where(f => !s_developerScenes.Contains(f.Name))
            .Select(f => (f.Name, JToken.Parse(File.ReadAllText(f.File))));

    /// <summary>
    /// The path finds components arrays at any depth, so labels on nested nodes are included. A
    /// label without the field yields nothing; one whose field is null yields an empty string.
    /// </summary>
    private static IEnumerable<string> LabelFields(JToken scene, string field) =>
        scene.SelectTokens("$..components[?(@.type == 'Engine.Ui.Label')].fields." + field).Select(t => (string?)t ?? "");

    /// <summary>
    /// Skips obj folders, where the build leaves C# files of its own. The returned names are
    /// relative to the repository root with forward slashes, the form s_notShown uses.
    /// </summary>
    private static IEnumerable<(string Name, SyntaxNode Root)> FrontEndCode() =>
        s_frontEndFolders.SelectMany(folder => Directory.EnumerateFiles(Path.Combine(RepositoryPaths.Root, folder), "*.cs", SearchOption.AllDirectories))
            .Concat(s_frontEndFiles.Select(file => Path.Combine(RepositoryPaths.Root, file)))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Select(f => (Path.GetRelativePath(RepositoryPaths.Root, f).Replace('\\', '/'), CSharpSyntaxTree.ParseText(File.ReadAllText(f)).GetRoot()));

    /// <summary>
    /// Matches one letter of any alphabet, so the number of matches is the number of letters.
    /// </summary>
    [GeneratedRegex(@"\p{L}")]
    private static partial Regex Letters();

    /// <summary>
    /// Tested against the text before a call's parentheses. The first two alternatives go by the
    /// receiver, as in ConsoleLog.Warning or Path.Combine. The third must match the whole text, so
    /// Texts.Format is exempt but string.Format is not. The last goes by the method's name on any
    /// receiver, as in copy.Find or Scene.Load; the optional part admits generic calls such as
    /// Load&lt;T&gt;. Loosening an anchor would hide shown text from the scan.
    /// </summary>
    [GeneratedRegex(@"(^|\.)((Console)?Log|UserConsentDebug|AnalyticsDebug)\.|^(Path|File|Directory|Prefs)\.|^(Texts\.(Get|Format)|nameof|Find|Wire|FindChild|Load(<.*>)?)$|\.(Find|Load(<.*>)?|FindChild)$")]
    private static partial Regex NotShownCall();
}
