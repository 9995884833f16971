/*
 * Checks how the plugin host finds classes and calls their methods by name. The tests get a host
 * with a plain object registered as test.Plugin, whose public instance methods are reached as
 * static ones. Failed lookups and exceptions from inside a called method both have to come out as
 * PluginException.
 */
namespace AddonShelf.Platform.Tests;

public class PluginHostTests
{
    private sealed class Statics
    {
        public readonly List<string> Calls = new();
        public int Add(int a, int b) => a + b;
        public void Note(string text) => Calls.Add(text);
        public void Boom() => throw new InvalidOperationException("inner trouble");
    }

    private sealed class Echo : PluginProxy
    {
        public string? Got;
        public Echo() : base("test.Echo") { }
        public void said(string text) => Got = text;
    }

    /// <summary>
    /// Returns the registered object beside its host, so a test can see what the calls left in it.
    /// </summary>
    private static (PluginHost host, Statics statics) Host()
    {
        var host = new PluginHost(new DesktopActivity("Test"));
        var statics = new Statics();
        host.Register(new ReflectedPluginClass("test.Plugin", statics));
        return (host, statics);
    }

    [Fact]
    public void Static_methods_are_called_by_name_with_their_arguments()
    {
        var (host, statics) = Host();
        using var obj = host.NewObject("test.Plugin");
        Assert.Equal(5, obj.CallStatic<int>("Add", 2, 3));
        obj.CallStatic("Note", "hello");
        Assert.Equal(new[] { "hello" }, statics.Calls);
    }

    [Fact]
    public void The_player_class_gives_the_current_activity()
    {
        var (host, _) = Host();
        using var player = host.FindClass(PluginHost.PLAYER_CLASS);
        Assert.Same(host.Activity, player.GetStatic<DesktopActivity>("currentActivity"));
    }

    /// <summary>
    /// The rows fail by name, by argument count, by argument type, as "1" is not converted to 1,
    /// and inside the method, whose own message must survive.
    /// </summary>
    [Theory]
    [InlineData("Missing", new object[0], "no static method Missing")]
    [InlineData("Add", new object[] { 1 }, "no static method Add")]
    [InlineData("Add", new object[] { "1", "2" }, "no static method Add")]
    [InlineData("Boom", new object[0], "inner trouble")]
    public void Calls_that_cannot_be_made_fail_with_a_plugin_error(string method, object[] args, string expected)
    {
        var (host, _) = Host();
        using var obj = host.NewObject("test.Plugin");
        var e = Assert.Throws<PluginException>(() => obj.CallStatic(method, args));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Unknown_classes_and_released_references_fail()
    {
        var (host, _) = Host();
        Assert.Throws<PluginException>(() => host.NewObject("no.such.Class"));
        var cls = host.FindClass("test.Plugin");
        cls.Dispose();
        // Note exists and takes a string, so only the released reference can make this call fail.
        Assert.Throws<ObjectDisposedException>(() => cls.CallStatic("Note", "x"));
    }

    [Fact]
    public void A_proxy_is_called_by_method_name()
    {
        var echo = new Echo();
        echo.Invoke("said", "hi");
        Assert.Equal("hi", echo.Got);
        // A method the proxy lacks is an error, not a call silently dropped.
        Assert.Throws<PluginException>(() => echo.Invoke("shouted", "hi"));
    }
}
