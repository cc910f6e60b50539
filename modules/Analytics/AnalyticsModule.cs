using System.Globalization;

namespace QModules.Analytics;

/// <summary>
/// The analytics module's static entry points. The start-up and dispatch side of the module extends this
/// class; the members here are the ones every part of the module shares.
/// </summary>
public partial class AnalyticsModule
{
    /// <summary>Stands for a missing value wherever the module stores or sends values as text.</summary>
    public const string STRING_NULL_VALUE = "__ANALYTICS_MODULE_NULL_VALUE";

    /// <summary>The value's general text form under the current culture; a missing value becomes <see cref="STRING_NULL_VALUE"/>.</summary>
    internal static string ToText(object? value) =>
        value is null ? STRING_NULL_VALUE : Convert.ToString(value, CultureInfo.CurrentCulture) ?? "";

    /// <summary>
    /// Reads a number the way the current culture writes one: sign, decimal separator, exponent. Not thousands
    /// separators: "0,99" written under a culture with the decimal comma must not read as 99 under one with the
    /// decimal point (a price most of all); such a text stays a text.
    /// </summary>
    internal static bool TryParseNumber(string text, out double number) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out number);

    /// <summary>The loaded settings asset; null until the module's start-up sets it.</summary>
    internal static AnalyticsModuleSettings? settings { get; set; }

    /// <summary>
    /// Puts every piece of the module's process-wide state back to a fresh process: the settings, the
    /// trackers' subscriber lists, the Firebase adapter's state, the component and its start-up. The
    /// component's node goes with the scene's own reset. Tests call it before each test class runs.
    /// </summary>
    internal static void ResetForTests()
    {
        settings = null;
        AScriptableTracker.ClearSubscribers();
        FirebaseAdapter.ResetForTests();
        AdjustAdapter.ResetForTests();
        m_instance = null;
        m_startup = null;
        m_listening = NewListening();
        isInitialized = false;
        m_allUserData.Clear();
        onUsageDataChanged = null;
        AnalyticsDelivery.Forget();
    }
}
