using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>
/// The first frame's code compiled ahead: every namespace it names is one of the engine's, and compiling them
/// all throws nothing (on its own thread, a throw would end the app). Needs no window.
/// </summary>
[Collection(InProcessCollection.Name)]
public sealed class FirstFrameCodeTests
{
    [Fact]
    public void Every_named_namespace_is_the_engines_and_compiling_them_throws_nothing()
    {
        var types = new[] { typeof(DesktopHost).Assembly, typeof(Engine.Scenes.Scene).Assembly }.SelectMany(assembly => assembly.GetTypes()).ToList();

        var compiled = FirstFrameCode.CompileAll();

        Assert.All(FirstFrameCode.Namespaces, name => Assert.Contains(types, type => type.Namespace == name));
        Assert.InRange(compiled, FirstFrameCode.Namespaces.Length, int.MaxValue);
    }
}
