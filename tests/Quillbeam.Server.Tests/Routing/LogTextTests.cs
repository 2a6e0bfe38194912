/*
 * Checks that LogText.Site reduces a thrown exception to the type and method it came from, and
 * gives "?" for one never thrown.
 */
using System.Runtime.CompilerServices;
using Quillbeam.Server.Routing;

namespace Quillbeam.Server.Tests.Routing;

public sealed class LogTextTests
{
    [Fact]
    public void The_site_of_a_thrown_exception_is_its_type_and_method_and_nothing_of_its_message()
    {
        var thrown = Assert.Throws<InvalidOperationException>(() => ThrowWith("secret input"));

        Assert.Equal($"{nameof(LogTextTests)}.{nameof(ThrowWith)}", LogText.Site(thrown));
    }

    [Fact]
    public void An_exception_never_thrown_has_no_site()
    {
        Assert.Equal("?", LogText.Site(new InvalidOperationException("made, not thrown")));
    }

    /// <summary>
    /// Inlined, this method would lose its own stack frame and the site could name the caller.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowWith(string message) => throw new InvalidOperationException(message);
}
