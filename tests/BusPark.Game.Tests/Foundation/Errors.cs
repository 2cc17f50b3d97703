/*
 * Lets the collection tests compare an exception's exact type, text and parameter name in one
 * call.
 */
namespace BusPark.Game.Tests.Foundation;

static class Errors
{
    /// <summary>Asserts the exact exception type, its text and the argument it names.</summary>
    public static TException Is<TException>(Action action, string? message, string? paramName = null)
        where TException : Exception
    {
        var e = Assert.Throws<TException>(action);
        Check(e, message, paramName);
        return e;
    }

    public static void Check(Exception e, string? message, string? paramName)
    {
        if (e is ArgumentException ae)
        {
            // Compared even when null, so an unexpected parameter name fails.
            Assert.Equal(paramName, ae.ParamName);
            // ArgumentException appends the parameter name to its Message, so the expected text
            // must include it.
            if (message != null)
                Assert.Equal(paramName == null ? message : $"{message} (Parameter '{paramName}')", ae.Message);
        }
        else if (message != null)
        {
            Assert.Equal(message, e.Message);
        }
    }
}
