/*
 * Checks how code modules are loaded from raw image bytes and then driven by reflection, either in
 * the process itself through CodeRuntime or inside a CodeDomain that is kept apart. The tests
 * compile the C# fixtures below with ModuleCompiler, load the resulting bytes, and reach types and
 * methods by name strings alone. Modules loaded into the process stay visible to later tests, so
 * each compiled module gets a unique name. FailureTrace serves the symbol test, which needs the
 * stack trace of an exception thrown inside a module.
 */
using System.Reflection;

namespace Vexa.Engine.Tests.Code;

public sealed class CodeRuntimeTests
{
    private const string GreeterSource = """
        using System;
        namespace Fixture;
        public class Greeter
        {
            public string Prefix = "hello ";
            public string Greet(string name) => Prefix + name;
            public string Greet(string a, string b) => Prefix + a + " and " + b;
            public void Fail()
            {
                throw new InvalidOperationException("boom");
            }
            public static int Twice(int x) => x * 2;
            private static string Secret() => "secret";
        }
        """;

    /// <summary>
    /// Compiles only when the image built from GreeterSource is passed as a reference, which makes
    /// this module depend on another at run time. Game has no namespace, so it is looked up by its
    /// bare name.
    /// </summary>
    private const string UserSource = """
        public class Game
        {
            public string Start() => new Fixture.Greeter().Greet("game");
        }
        """;

    [Fact]
    public void A_module_loaded_into_the_process_is_found_by_name_and_driven_by_type_and_method_names()
    {
        var name = ModuleCompiler.UniqueName("Greeting");
        var (image, symbols) = ModuleCompiler.Compile(name, GreeterSource);

        var module = CodeRuntime.LoadModule(image, symbols);

        // A module loaded straight into the process belongs to no domain.
        Assert.Null(module.Domain);
        Assert.Same(module.Assembly, CodeRuntime.FindModule(name)?.Assembly);
        // Module names are matched without regard to case.
        Assert.Same(module.Assembly, CodeRuntime.FindModule(name.ToUpperInvariant())?.Assembly);
        var greeter = module.CreateInstance("Fixture.Greeter");
        Assert.NotNull(greeter);
        var type = greeter.GetType();
        Assert.Same(type, module.FindType("Fixture.Greeter"));
        // The last argument of FindMethod is a parameter count, and it picks between the
        // overloads: 1 gives "hello vexa", 2 gives "hello a and b".
        Assert.Equal("hello vexa", CodeRuntime.Invoke(CodeRuntime.FindMethod(type, "Greet", 1)!, greeter, "vexa"));
        Assert.Equal("hello a and b", CodeRuntime.Invoke(CodeRuntime.FindMethod(type, "Greet", 2)!, greeter, "a", "b"));
        Assert.Equal(42, CodeRuntime.Invoke(CodeRuntime.FindStaticMethod(type, "Twice")!, null, 21));
        // A missing type, a missing name and a count that no overload has give null rather than an
        // exception.
        Assert.Null(module.CreateInstance("Fixture.Missing"));
        Assert.Null(CodeRuntime.FindMethod(type, "Missing"));
        Assert.Null(CodeRuntime.FindMethod(type, "Greet", 3));
        // Without a count, two methods named Greet fit, and the lookup throws instead of picking
        // one.
        Assert.Throws<AmbiguousMatchException>(() => CodeRuntime.FindMethod(type, "Greet"));
    }

    [Fact]
    public void Static_lookup_reaches_non_public_methods_only_when_asked_and_errors_arrive_unwrapped()
    {
        var name = ModuleCompiler.UniqueName("Greeting");
        var module = CodeRuntime.LoadModule(ModuleCompiler.Compile(name, GreeterSource).Image);
        var type = module.FindType("Fixture.Greeter")!;

        Assert.Null(CodeRuntime.FindStaticMethod(type, "Secret"));
        Assert.Equal("secret", CodeRuntime.Invoke(CodeRuntime.FindStaticMethod(type, "Secret", includeNonPublic: true)!, null));
        // FindMethod looks at instance methods only, so the static Twice is not found although it
        // is public.
        Assert.Null(CodeRuntime.FindMethod(type, "Twice"));

        // Plain reflection wraps a thrown exception in TargetInvocationException. Assert.Throws
        // accepts the exact type only, so this passes only if Invoke hands over the inner
        // exception itself.
        var error = Assert.Throws<InvalidOperationException>(() => CodeRuntime.Invoke(CodeRuntime.FindMethod(type, "Fail", 0)!, module.CreateInstance("Fixture.Greeter")));
        Assert.Equal("boom", error.Message);
    }

    [Fact]
    public void A_later_module_resolves_an_earlier_one_in_the_process()
    {
        var library = ModuleCompiler.UniqueName("GamePlay");
        var libraryImage = ModuleCompiler.Compile(library, GreeterSource).Image;
        var scripts = ModuleCompiler.UniqueName("Scripts");
        var scriptsImage = ModuleCompiler.Compile(scripts, UserSource, libraryImage).Image;

        // The library goes in first, so that its assembly is there when Start is run and the
        // runtime looks for Fixture.Greeter.
        CodeRuntime.LoadModule(libraryImage);
        var module = CodeRuntime.LoadModule(scriptsImage);
        var game = module.CreateInstance("Game")!;

        Assert.Equal("hello game", CodeRuntime.Invoke(CodeRuntime.FindMethod(game.GetType(), "Start", 0)!, game));
        // A second load of the same image into the process is an error, not a way to get the
        // existing module back.
        var twice = Assert.Throws<InvalidOperationException>(() => CodeRuntime.LoadModule(scriptsImage));
        Assert.Contains("already loaded", twice.Message);
    }

    [Fact]
    public void Modules_in_an_isolated_domain_resolve_each_other_and_stay_out_of_the_process_and_other_domains()
    {
        var library = ModuleCompiler.UniqueName("GamePlay");
        var libraryImage = ModuleCompiler.Compile(library, GreeterSource).Image;
        var scripts = ModuleCompiler.UniqueName("Scripts");
        var scriptsImage = ModuleCompiler.Compile(scripts, UserSource, libraryImage).Image;
        // Both domains receive the same scripts image, but only the first also gets the library.
        // The difference between them is therefore the missing neighbour and nothing else.
        using var domain = new CodeDomain("interpreter");
        using var lonely = new CodeDomain("lonely");

        var loadedLibrary = domain.Load(libraryImage);
        var loadedScripts = domain.Load(scriptsImage);
        var game = loadedScripts.CreateInstance("Game")!;

        Assert.Equal("hello game", CodeRuntime.Invoke(CodeRuntime.FindMethod(game.GetType(), "Start", 0)!, game));
        Assert.Same(domain, loadedScripts.Domain);
        Assert.Same(loadedLibrary, domain.FindModule(library));
        Assert.Equal([loadedLibrary, loadedScripts], domain.Modules);
        // The unique name matters here: under a fixed name, a library loaded into the process by
        // another test could be found and fail this check.
        Assert.Null(CodeRuntime.FindModule(library));
        Assert.Throws<InvalidOperationException>(() => domain.Load(libraryImage));

        // Without the library beside it, the reference cannot be resolved: the domains share nothing.
        var alone = lonely.Load(scriptsImage).CreateInstance("Game")!;
        // Loading the module and creating Game both succeed, because the runtime resolves a
        // reference only when code that uses it is about to run. The failure therefore appears at
        // the call of Start.
        Assert.Throws<FileNotFoundException>(() => CodeRuntime.Invoke(CodeRuntime.FindMethod(alone.GetType(), "Start", 0)!, alone));
        Assert.Null(lonely.FindModule(library));

        // The using declaration disposes the domain once more at the end of the test, so Dispose
        // has to accept a second call.
        domain.Dispose();
        Assert.Throws<ObjectDisposedException>(() => domain.Load(libraryImage));
    }

    [Fact]
    public void Symbols_given_with_a_module_put_source_lines_into_its_stack_traces()
    {
        var name = ModuleCompiler.UniqueName("Greeting");
        var (image, symbols) = ModuleCompiler.Compile(name, GreeterSource);
        using var withSymbols = new CodeDomain("with");
        using var without = new CodeDomain("without");

        // The file name comes from the path that ModuleCompiler gives the syntax tree, and the
        // line number from the portable symbols. Without symbols the trace names neither.
        Assert.Contains(name + ".cs:line 10", FailureTrace(withSymbols.Load(image, symbols)));
        Assert.DoesNotContain(name + ".cs", FailureTrace(without.Load(image)));
    }

    [Fact]
    public void Bytes_that_are_not_a_module_are_refused()
    {
        using var domain = new CodeDomain("bad");
        Assert.Throws<BadImageFormatException>(() => domain.Load([1, 2, 3, 4]));
        Assert.Throws<BadImageFormatException>(() => CodeRuntime.LoadModule(new byte[512]));
        // A refused image leaves no entry behind in the domain.
        Assert.Empty(domain.Modules);
    }

    [Fact]
    public void Supplementary_metadata_is_recorded_in_order_for_the_current_host_only()
    {
        using (new TestHost())
        {
            // What is recorded for an entry is its name, its mode and the length of its bytes: 3,
            // 1 and 0 here. Empty bytes are accepted.
            CodeRuntime.RegisterMetadata("mscorlib", [1, 2, 3], MetadataMode.Superset);
            CodeRuntime.RegisterMetadata("System", [4], MetadataMode.Superset);
            CodeRuntime.RegisterMetadata("System.Core", [], MetadataMode.Exact);
            Assert.Equal(
                [new("mscorlib", MetadataMode.Superset, 3), new("System", MetadataMode.Superset, 1), new SupplementaryMetadata("System.Core", MetadataMode.Exact, 0)],
                CodeRuntime.RegisteredMetadata);
            // A number that is no defined MetadataMode is refused.
            Assert.Throws<ArgumentOutOfRangeException>(() => CodeRuntime.RegisterMetadata("x", [], (MetadataMode)7));
        }
        // The first host is gone by now, and the new one starts with an empty list, so the
        // registrations belong to a host and not to the process.
        using (new TestHost())
        {
            Assert.Empty(CodeRuntime.RegisteredMetadata);
        }
    }

    /// <summary>
    /// Creates a Greeter, lets Fail throw through Invoke and returns the trace. The exception has
    /// been thrown, so its StackTrace is not null.
    /// </summary>
    private static string FailureTrace(CodeModule module)
    {
        var greeter = module.CreateInstance("Fixture.Greeter")!;
        var error = Assert.Throws<InvalidOperationException>(() => CodeRuntime.Invoke(CodeRuntime.FindMethod(greeter.GetType(), "Fail", 0)!, greeter));
        return error.StackTrace!;
    }
}
