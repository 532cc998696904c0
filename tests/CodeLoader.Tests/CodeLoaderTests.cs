/*
 * Exercises the reflection, none and interpreted code loaders against one small game module,
 * checking how each finds types and methods, runs them and reports errors. ScriptsModule compiles
 * the module and serves it through an engine host shared by the whole class. The module ends up
 * loaded twice, once in the process and once in an isolated domain, so there are two Counter
 * types, each with its own static Total. CodeLoader.Type and the BugReport settings are static
 * too, so a change made in one test is visible to the next.
 */
using System.Reflection;
using System.Runtime.Loader;
using VexaLib.Framework.Diagnostics;

namespace VexaLib.Framework.Update.Tests;

// Loading "__Scripts" into the process or the interpreter domain happens once per process, so these run in order.
public sealed class CodeLoaderTests : IClassFixture<ScriptsModule>
{
    private const string Counter = "Fixture.Counter";
    private readonly ScriptsModule _module;

    public CodeLoaderTests(ScriptsModule module)
    {
        _module = module;
        // xUnit creates a new instance of this class for each test, so the shared host is made
        // current again before each one.
        module.Host.MakeCurrent();
    }

    [Fact]
    public void The_interface_keeps_its_slot_order_and_Create_names_an_undefined_kind()
    {
        // Metadata tokens follow declaration order, so this pins the order of the interface's
        // methods as well as their names; moving one or inserting another fails here.
        Assert.Equal(["CreateInstance", "Invoke", "GetMethod", "InvokeCached", "InvokeStaticMethod", "InvokeStaticMethodWithParam", "GetType"],
            typeof(ICodeLoader).GetMethods().OrderBy(m => m.MetadataToken).Select(m => m.Name));
        Assert.Equal(CodeLoaderType.Interpreted, CodeLoader.Type);
        // An enum value without a name prints as its number, hence the 7 in the message. The
        // refused call must leave the current type as it was.
        Assert.Equal("Unsupport codeloader type: 7", Assert.Throws<NotSupportedException>(() => CodeLoader.Create((CodeLoaderType)7)).Message);
        Assert.Equal(CodeLoaderType.Interpreted, CodeLoader.Type);
    }

    [Fact]
    public void The_module_bytes_come_from_the_resource_facade_without_symbols()
    {
        // The second load must return the same bytes as the first, so fetching the module does not
        // use it up.
        Assert.Equal(_module.Image, DllLoader.LoadDll());
        Assert.Equal(_module.Image, DllLoader.LoadDll());
        Assert.Empty(DllLoader.LoadPdb());
    }

    /// <summary>
    /// All loading into the process is kept in this one test, because the default load context
    /// cannot unload an assembly and the first check needs it to be absent.
    /// </summary>
    [Fact]
    public void Loaders_in_the_process_before_and_after_the_module_is_loaded_there()
    {
        // Before: nothing named "__Scripts" is in the process.
        Assert.Equal("Can't find assembly: __Scripts", Assert.Throws<InvalidOperationException>(() => CodeLoader.Create(CodeLoaderType.None)).Message);

        var reflection = CodeLoader.Create(CodeLoaderType.Reflection);
        var type = reflection.GetType(Counter)!;
        Assert.Same(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(type.Assembly));
        var counter = reflection.CreateInstance(Counter);
        reflection.Invoke(counter, "Add", [5]);
        // Add takes one parameter, yet asking for 99 still finds it: this loader does not match on
        // the count. The two calls add 5 and 2, which gives 7.
        reflection.InvokeCached(counter, reflection.GetMethod(counter, "Add", 99), [2]);
        Assert.Equal(7, Field(counter, "Value"));
        // Secret is private and static, and this loader finds it. It adds 100 and BumpBy adds 3,
        // so Total is 103. The private instance method Reset is not found further down.
        reflection.InvokeStaticMethod(Counter, "Secret");
        reflection.InvokeStaticMethodWithParam(Counter, "BumpBy", [3]);
        Assert.Equal(103, Total(type));
        Assert.Null(reflection.GetType("Fixture.Missing"));
        Assert.Equal("Can't find the type: Fixture.Missing", Assert.Throws<TypeLoadException>(() => reflection.CreateInstance("Fixture.Missing")).Message);
        Assert.Equal("Can't find the method: Fixture.Counter.Reset", Assert.Throws<MissingMethodException>(() => reflection.Invoke(counter, "Reset", null)).Message);
        Assert.Equal("Can't find method: Fixture.Counter.Reset", Assert.Throws<MissingMethodException>(() => reflection.GetMethod(counter, "Reset", 0)).Message);
        Assert.Equal("the cached method is null!", Assert.Throws<InvalidOperationException>(() => reflection.InvokeCached(counter, null, null)).Message);
        Assert.Equal("Can't find Class: Fixture.Missing", Assert.Throws<TypeLoadException>(() => reflection.InvokeStaticMethod("Fixture.Missing", "Bump")).Message);

        // After, as after the start-up: the reflection loader is refused, the none loader takes the loaded module.
        Assert.Contains("already loaded", Assert.Throws<InvalidOperationException>(() => CodeLoader.Create(CodeLoaderType.Reflection)).Message);
        var none = CodeLoader.Create(CodeLoaderType.None);
        // The same Type object means the same statics, so Bump takes Total from 103 to 104. Unlike
        // the reflection loader, this one does not find the private Secret.
        Assert.Same(type, none.GetType(Counter));
        none.InvokeStaticMethod(Counter, "Bump");
        Assert.Equal(104, Total(type));
        Assert.Equal("Can't find func: Secret", Assert.Throws<MissingMethodException>(() => none.InvokeStaticMethod(Counter, "Secret")).Message);
        Assert.Equal("Can't find Class: Fixture.Missing", Assert.Throws<TypeLoadException>(() => none.InvokeStaticMethodWithParam("Fixture.Missing", "BumpBy", [1])).Message);
        var other = none.CreateInstance(Counter);
        none.Invoke(other, "Add", [1]);
        Assert.Equal(1, Field(other, "Value"));
        // Errors of the module reach the caller as raised, with no trace of their own.
        var error = Assert.Throws<InvalidOperationException>(() => none.Invoke(other, "Fail", []));
        Assert.Equal("boom in the module", error.Message);
        Assert.Null(CodeLoader.InterpretedStackTrace(error));
    }

    [Fact]
    public void Interpreted_loaders_share_one_isolated_domain_and_find_methods_of_any_visibility()
    {
        var first = (InterpretedCodeLoader)CodeLoader.Create(CodeLoaderType.Interpreted);
        var type = first.GetType(Counter)!;
        // The default load context is not collectible, so the module sits in a context of its own.
        // Its Total therefore starts at 0, whatever the process copy has counted.
        Assert.True(AssemblyLoadContext.GetLoadContext(type.Assembly)!.IsCollectible);
        var counter = first.CreateInstance(Counter);
        first.Invoke(counter, "Add", [4]);
        Assert.Equal(4, Field(counter, "Value"));
        // Reset is private, and the reflection loader above reports it as missing; here it runs
        // and sets Value back to 0.
        first.Invoke(counter, "Reset", null);
        Assert.Equal(0, Field(counter, "Value"));
        first.InvokeStaticMethod(Counter, "Secret");

        // A second loader takes the same domain: same class, same statics, nothing loaded again.
        var second = new InterpretedCodeLoader();
        Assert.Same(type, second.GetType(Counter));
        second.InvokeStaticMethodWithParam(Counter, "BumpBy", [5]);
        second.InvokeCached(counter, second.GetMethod(counter, "Add", 1), [9]);
        // Secret added 100 through the first loader and BumpBy 5 through the second; the sum of
        // 105 shows that both work on the same statics.
        Assert.Equal(105, Total(type));
        Assert.Equal(9, Field(counter, "Value"));

        // A handle from outside the domain runs nothing.
        second.InvokeCached(counter, typeof(List<int>).GetMethod("Clear"), null);
        Assert.Equal("Can't find the type: Fixture.Missing", Assert.Throws<TypeLoadException>(() => second.CreateInstance("Fixture.Missing")).Message);
        // Here the number of arguments is part of the lookup, so a wrong count is reported as a
        // missing method: Add takes one value, not two, and BumpBy is called with none.
        Assert.Equal("Can't find method: Fixture.Counter.Add", Assert.Throws<MissingMethodException>(() => second.Invoke(counter, "Add", [1, 2])).Message);
        Assert.Equal("Can't find method: Fixture.Counter.BumpBy", Assert.Throws<MissingMethodException>(() => second.InvokeStaticMethod(Counter, "BumpBy")).Message);
        Assert.Equal("Can't find the type: Fixture.Missing", Assert.Throws<TypeLoadException>(() => second.InvokeStaticMethod("Fixture.Missing", "Bump")).Message);

        // An object whose type comes from the module gets a fixed notice instead of a dump, while
        // a list of the process is written out in full.
        Assert.Equal("dll code use Dumper.dump instead!", VXDebug.DumpAsString(counter, "counter"));
        Assert.Equal("Dump: list\n{\n    [\n        0 = 1\n    ]\n}", VXDebug.DumpAsString(new List<int> { 1 }, "list"));
    }

    [Fact]
    public void An_error_raised_in_interpreted_code_carries_its_module_stack_trace()
    {
        var loader = CodeLoader.Create(CodeLoaderType.Interpreted);
        var counter = loader.CreateInstance(Counter);

        var error = Assert.Throws<InvalidOperationException>(() => loader.Invoke(counter, "Fail", null));

        Assert.Equal("boom in the module", error.Message);
        // The trace holds module frames alone, innermost first. It starts with a line break, so
        // GetErrorInfo can put it straight after the message.
        Assert.Equal("\n   at Fixture.Counter.Deeper()\n   at Fixture.Counter.Fail()", CodeLoader.InterpretedStackTrace(error));
        Assert.Equal("boom in the module\n   at Fixture.Counter.Deeper()\n   at Fixture.Counter.Fail()", CodeLoader.GetErrorInfo(error));
        // The error is not caught on its way: its own trace still runs from where it was thrown.
        Assert.StartsWith("   at Fixture.Counter.Deeper()", error.StackTrace);

        // This error comes from the loader's own lookup and not from module code, so it has no
        // module trace and its error info is just the message.
        var lookup = Assert.Throws<MissingMethodException>(() => loader.Invoke(counter, "Missing", null));
        Assert.Null(CodeLoader.InterpretedStackTrace(lookup));
        Assert.Equal(lookup.Message, CodeLoader.GetErrorInfo(lookup));
        // GetErrorInfo depends on the current type: under Reflection it returns the full ToString
        // text for the same error. The type is set back afterwards because it is static and
        // another test expects Interpreted.
        CodeLoader.Type = CodeLoaderType.Reflection;
        Assert.Equal(error.ToString(), CodeLoader.GetErrorInfo(error));
        CodeLoader.Type = CodeLoaderType.Interpreted;
    }

    [Fact]
    public void A_crash_report_of_an_error_from_interpreted_code_holds_the_module_s_own_stack_trace()
    {
        // Reports are collected here instead of being sent, in the order they are raised. They are
        // read right after the calls, so delivery has to happen before Exception returns.
        var delivered = new List<(string Name, string Message, string Text)>();
        BugReport.ReportCall = (name, message, text) => delivered.Add((name, message, text));
        BugReport.MainThreadId = Environment.CurrentManagedThreadId;
        var loader = CodeLoader.Create(CodeLoaderType.Interpreted);
        var error = Assert.Throws<InvalidOperationException>(() => loader.Invoke(loader.CreateInstance(Counter), "Fail", null));

        BugReport.Exception(error);
        BugReport.Exception(new InvalidOperationException("the game's update failed", error));

        // A section is the type and message, then the module frames, then a line break. Sections
        // of process errors carry the prefix --CLR: and module errors do not. The first line of
        // the first section also serves as the report's name.
        const string Module = "System.InvalidOperationException:boom in the module\n   at Fixture.Counter.Deeper()\n   at Fixture.Counter.Fail()\n";
        Assert.Equal(("System.InvalidOperationException:boom in the module", "exception", Module), delivered[0]);
        // Wrapped by process code (not thrown, so without frames): that error's section first, then the module's.
        Assert.Equal(("--CLR:System.InvalidOperationException:the game's update failed", "exception",
            "--CLR:System.InvalidOperationException:the game's update failed\n" + Module), delivered[1]);
    }

    /// <summary>
    /// Reads the field through the instance's own runtime type, since the test has no compile-time
    /// reference to the module. This works for objects of either copy.
    /// </summary>
    private static int Field(object instance, string name) => (int)instance.GetType().GetField(name)!.GetValue(instance)!;

    /// <summary>
    /// Takes the type as an argument because each loaded copy keeps its own Total; pass the one
    /// obtained from the loader under test.
    /// </summary>
    private static int Total(Type counter) => (int)counter.GetField("Total", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
}
