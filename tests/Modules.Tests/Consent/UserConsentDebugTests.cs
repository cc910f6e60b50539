/*
 * Checks that messages of the consent log get the coloured prefix, while exceptions are logged
 * without it and keep their object.
 */
using Engine.Logging;
using QModules.UserConsent;

namespace Modules.Tests.Consent;

public sealed class UserConsentDebugTests
{
    /// <summary>
    /// The log memory is static and shared, so lines left by earlier tests would break the exact
    /// comparison of all entries.
    /// </summary>
    public UserConsentDebugTests() => ConsoleLog.Memory.Clear();

    [Fact]
    public void Lines_carry_the_prefix_and_exceptions_go_unchanged()
    {
        var problem = new InvalidOperationException("boom");

        UserConsentDebug.Log("Legal Terms shown");
        // A value that is not a string is logged by its text form, here "42".
        UserConsentDebug.LogError(42);
        UserConsentDebug.LogException(problem);

        var entries = ConsoleLog.Memory.Snapshot();
        Assert.Equal(
            [
                (LogLevel.Info, "<color=#DB8C83>[User Consent] </color>Legal Terms shown"),
                (LogLevel.Error, "<color=#DB8C83>[User Consent] </color>42"),
                (LogLevel.Exception, problem.ToString()),
            ],
            entries.Select(entry => (entry.Level, entry.Text)));
        Assert.Same(problem, entries[2].Exception);
    }
}
